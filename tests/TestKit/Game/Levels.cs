using System.Globalization;
using Tintail.Desktop.Headless;
using Tintail.Game;
using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>
/// The levels of the content folder as the game lists them: every template in <c>levels/</c>, in the
/// ordinal order of the file names (the Game scene's <c>"LevelObject": "@levels/"</c>), numbered from 1,
/// each with the input that completes it beside it (<c>levels/NAME.input</c>). A test that walks the
/// levels takes them from here, so a new level file with its script is walked too.
/// </summary>
public static class Levels
{
    private sealed record Level(string File, string Name);

    private static readonly Lazy<Level[]> Found = new(() =>
    {
        var library = Boot.CreateLibrary(Play.ContentRoot, new Log());
        var levels = new List<Level>();
        foreach (var path in library.TemplatesIn("levels"))
        {
            levels.Add(new Level(path[(path.LastIndexOf('/') + 1)..], library.Template(path).Name));
        }

        return [.. levels];
    });

    /// <summary>Every level's number, in order (1 for the first).</summary>
    public static IReadOnlyList<int> Numbers => [.. Enumerable.Range(1, Found.Value.Length)];

    /// <summary>Every level's number, as a table of cases.</summary>
    public static TheoryData<int> All => [.. Numbers];

    /// <summary>The number of the level whose file is <paramref name="file"/> ("level07", without its extension).</summary>
    public static int Number(string file)
    {
        var index = Array.FindIndex(Found.Value, l => l.File == file);
        return index >= 0 ? index + 1 : throw new XunitException($"there is no level file {file}.jsonc in the content folder's levels");
    }

    /// <summary>The level's file name without its extension ("level07").</summary>
    public static string File(int number) => Of(number).File;

    /// <summary>The name of the level's template root, which the game shows as the level played.</summary>
    public static string Name(int number) => Of(number).Name;

    /// <summary>The level's recorded input, which completes it.</summary>
    public static InputScript Script(int number) =>
        Load(number, "input", "has no recorded input: record it with tintail --record, or tintail solve N --out");

    /// <summary>The level's keys-only input (made by tools/keys-script), which completes it too.</summary>
    public static InputScript KeysScript(int number) =>
        Load(number, "keys.input", "has no keys-only script: run tools/keys-script (docs/headless.md)");

    private static Level Of(int number) =>
        number >= 1 && number <= Found.Value.Length
            ? Found.Value[number - 1]
            : throw new XunitException(string.Create(CultureInfo.InvariantCulture, $"there is no level {number}: the folder has {Found.Value.Length}"));

    private static InputScript Load(int number, string extension, string missing)
    {
        var path = Path.Combine(Play.ContentRoot, "levels", $"{File(number)}.{extension}");
        return System.IO.File.Exists(path) ? InputScript.Load(path) : throw new XunitException($"level {number} ({File(number)}) {missing} ({path})");
    }
}
