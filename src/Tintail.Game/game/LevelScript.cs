/// <summary>Hooks its canvas to the main camera and offers two button operations: clone a level template here, and resume the snake from the level-complete panel.</summary>
public sealed class LevelScript : Component
{
    public Canvas? canv;

    protected override void OnEnable()
    {
        if (canv is not null)
        {
            canv.WorldCamera = Camera.Main(World);
        }
    }

    public void spawnObj(int no)
    {
        var gm = FindComponent<GameManagerSlither>();
        if (gm is null || no >= gm.LevelObject.Length)
        {
            return;
        }

        if (no < 0)
        {
            World.Log.Warn($"LevelScript: there is no level template {no}.");
            return;
        }

        World.Clone(gm.LevelObject[no], Transform.Position, Quat.Identity);
    }

    public void NextButton()
    {
        var head = FindComponent<SnakeHead>();
        if (head is not null)
        {
            head.isStartMovement = true;
        }

        GameManagerSlither.InstanceIn(World)?.NextLevel?.SetActive(false);
    }
}
