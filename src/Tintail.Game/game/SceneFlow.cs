namespace Tintail.Game;

/// <summary>
/// Button operations that move between scenes where the game's own components offer none: the menu's
/// play button, and the level-complete panel's next button, which resumes the snake through
/// <see cref="LevelScript.NextButton"/> and then fades to the game scene, which starts the level the
/// finish has stored.
/// </summary>
public sealed class SceneFlow : Component
{
    public string gameScene = "Game";

    public void Play() => World.Scenes.FadeTo(gameScene, new Rgba(0, 0, 0, 1), 1f);

    public void Next()
    {
        var panel = FindComponent<LevelScript>();
        if (panel is null)
        {
            World.Log.Warn("SceneFlow: no LevelScript in the scene to resume the snake with.");
        }
        else
        {
            panel.NextButton();
        }

        Play();
    }
}
