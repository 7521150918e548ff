/// <summary>The trigger that opens a twin section: it switches the twin snake on and narrows the player's steering range.</summary>
public sealed class Setactiveg : Component
{
    public Vec2 Clamps = new(-15f, 0f);

    public SceneObject? Snakeobj;

    protected override void OnTriggerContact(Collider other)
    {
        var partner = other.Object;
        World.Log.Info(partner.Name + "+++++++++++++");
        if (!partner.Name.Contains("Snke", StringComparison.Ordinal))
        {
            return;
        }

        Snakeobj?.SetActive(true);
        var head = partner.Get<SnakeHead>();
        if (head is not null)
        {
            head.ClampPos = Clamps;
        }
    }
}
