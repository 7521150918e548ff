namespace Tintail.Engine;

/// <summary>
/// What <c>index.jsonc</c> at the content root says: the scenes by build index, the scene a window opens
/// on, and the asset files to load.
/// </summary>
public sealed class ContentIndex
{
    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> BuildList { get; init; } = ["Menu", "Game"];

    /// <summary>The scene the window opens on (the first of the build list unless the index names one).</summary>
    public string StartScene { get; init; } = "Menu";

    /// <summary>Asset files (relative to the content root), loaded in this order.</summary>
    public IReadOnlyList<string> AssetFiles { get; init; } = [];
}
