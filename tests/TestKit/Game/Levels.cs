using System.Globalization;
using System.Text.RegularExpressions;
using Tintail.Desktop.Headless;
using Tintail.Game;
using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>
/// The levels of the content folder, in the order of their numbers: <c>levels/levelNN.jsonc</c>, a
/// template whose root is named <c>LevelNN</c>, each with the input that completes it,
/// <c>levels/levelNN.input</c>. A test that walks the levels takes them from here, so a new level file
/// with its script is walked too.
/// </summary>
public static partial class Levels
{
    private static readonly Lazy<int[]> Found = new(() =>
    {
        var numbers = new List<int>();
        foreach (var file in Directory.GetFiles(Path.Combine(Play.ContentRoot, "levels"), "level*.jsonc"))
        {
            if (LevelFile().Match(Path.GetFileName(file)) is { Success: true } m)
            {
                numbers.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        numbers.Sort();
        return [.. numbers];
    });

    /// <summary>Every level's number, in order.</summary>
    public static IReadOnlyList<int> Numbers => Found.Value;

    /// <summary>Every level's number, as a table of cases.</summary>
    public static TheoryData<int> All => [.. Found.Value];

    /// <summary>The name of the level's template root, which the game shows as the level played.</summary>
    public static string Name(int number) => string.Create(CultureInfo.InvariantCulture, $"Level{number:00}");

    /// <summary>The level's recorded input, which completes it.</summary>
    public static InputScript Script(int number) =>
        Load(number, "input", "has no recorded input: record it with tintail --record");

    /// <summary>The level's keys-only input (made by tools/keys-script), which completes it too.</summary>
    public static InputScript KeysScript(int number) =>
        Load(number, "keys.input", "has no keys-only script: run tools/keys-script (docs/headless.md)");

    private static InputScript Load(int number, string extension, string missing)
    {
        var path = Path.Combine(Play.ContentRoot, "levels", string.Create(CultureInfo.InvariantCulture, $"level{number:00}.{extension}"));
        return File.Exists(path) ? InputScript.Load(path) : throw new XunitException($"level {number} {missing} ({path})");
    }

    [GeneratedRegex(@"^level(\d+)\.jsonc$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelFile();
}
