using System.Globalization;

/// <summary>
/// Loads a scene by its build index behind a loading screen: the screen comes up, and every frame until
/// the scene replaces the current one the bar and the label show how far the load has come. The load
/// reports 0.9 once the scene is built, so that counts as full.
/// </summary>
public sealed class Loader : Component
{
    // "0%" to "100%", made once: the label changes every frame of a load.
    private static readonly string[] PercentTexts = MakePercentTexts();

    public SceneObject? LoadingScreen;

    public Slider? loadingBar;

    public Label? ProgressText;

    /// <summary>Bound to a button that passes the build index of the scene to load.</summary>
    public void LoadScene(int sceneIndex)
    {
        LoadingScreen?.SetActive(true);
        if (loadingBar is not null)
        {
            loadingBar.Value = 0f;
        }

        StartRoutine(LoadingScene(sceneIndex));
    }

    /// <summary>Starts the load and shows its progress, beginning in the frame of the call, until it is done.</summary>
    public IEnumerator<Wait> LoadingScene(int sceneIndexs)
    {
        var operation = World.Scenes.LoadAsync(sceneIndexs);
        while (!operation.IsDone)
        {
            var p = MathX.Clamp01(operation.Progress / 0.9f);
            if (ProgressText is not null)
            {
                ProgressText.Text = PercentText(p);
            }

            if (loadingBar is not null)
            {
                loadingBar.Value = p;
            }

            yield return Wait.Frame;
        }

        // A load that failed (no scene at that index, broken content) has been logged by the scene
        // manager and left this scene in place: take the screen down so the menu can be used again.
        if (operation.Error is not null)
        {
            LoadingScreen?.SetActive(false);
        }
    }

    /// <summary>The label for a progress of <paramref name="p"/> (0..1): the nearest whole percent, halves to even, and "%".</summary>
    internal static string PercentText(float p)
    {
        var percent = (int)MathX.RoundHalfEven(MathX.Clamp01(p) * 100f);
        return PercentTexts[percent];
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
