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

    /// <summary>The line of the index file that names each scene of <see cref="BuildList"/> (1 for the defaults).</summary>
    public IReadOnlyList<int> BuildListLines { get; init; } = [1, 1];

    /// <summary>The line of the index file that names each of <see cref="AssetFiles"/>.</summary>
    public IReadOnlyList<int> AssetFileLines { get; init; } = [];

    /// <summary>The line of the index file that names <see cref="StartScene"/>, or of the build list it comes from.</summary>
    public int StartSceneLine { get; init; } = 1;

    /// <summary>The line of entry <paramref name="i"/> in <paramref name="lines"/>, or 1 when there is none.</summary>
    internal static int LineAt(IReadOnlyList<int> lines, int i) => i >= 0 && i < lines.Count ? lines[i] : 1;
}
