/// <summary>
/// The main menu: grows its items in one after another when it opens, starts the game from the play
/// button and shows or hides the settings group from the settings button.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Seconds between the starts of two items' grow-in; the tweens overlap.</summary>
    public const float GrowInStep = 0.1f;

    public SceneObject?[] TweenObj1 = [];

    public EaseType easetype;

    public SceneObject? settingButton;

    // Not stored: the settings group counts as hidden each time the menu opens, whatever its authored state.
    private bool toggle;

    protected override void OnStart() => StartRoutine(GrowIn());

    /// <summary>Starts each item's scale tween to x = 1, y = 1 (z unchanged) over 0.5 s, 0.1 s apart.</summary>
    private IEnumerator<Wait> GrowIn()
    {
        for (var i = 0; i < TweenObj1.Length; i++)
        {
            var item = TweenObj1[i];
            if (item is null)
            {
                // An item that is missing keeps its slot, so the others come in on time.
                World.Log.Warn($"MainMenu on '{Object.Name}': TweenObj1[{i}] is empty.");
            }
            else
            {
                Tween.ScaleTo(item, TweenArgs.Hash("x", 1, "y", 1, "time", 0.5, "easetype", easetype));
            }

            yield return Wait.Seconds(GrowInStep);
        }
    }

    public void PlayButton() => World.Scenes.FadeTo("Game", new Rgba(0, 0, 0, 1), 1f);

    public void SettingButton()
    {
        if (toggle)
        {
            settingButton?.SetActive(false);
            World.Log.Info("Hi");
            toggle = false;
        }
        else
        {
            settingButton?.SetActive(true);
            World.Log.Info("Hello");
            toggle = true;
        }
    }
}
