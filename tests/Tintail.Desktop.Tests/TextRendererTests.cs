/*
 * Collects each "Text" value from the content's .jsonc files, plus the rate dialog's stars, and
 * checks every code point against the set from TextRenderer.Codepoints, listing the missing ones
 * by file.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tintail.Desktop.Services;
using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

/// <summary>The window's font holds every character the game's texts use (one it lacks shows as "?").</summary>
public sealed partial class TextRendererTests
{
    /// <summary>
    /// Escaped pairs are taken whole, so in "a\"b" the inner quote does not end the value; group 1
    /// is still escaped and needs Regex.Unescape.
    /// </summary>
    [GeneratedRegex("\"Text\"\\s*:\\s*\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex TextField();

    [Fact]
    public void Every_text_of_the_content_and_the_rate_dialog_is_in_the_font()
    {
        var texts = new List<(string Where, string Text)>
        {
            ("the rate dialog's stars", RateDialog.FullStar + RateDialog.EmptyStar),
        };
        foreach (var file in Directory.EnumerateFiles(Play.ContentRoot, "*.jsonc", SearchOption.AllDirectories))
        {
            foreach (Match m in TextField().Matches(File.ReadAllText(file)))
            {
                texts.Add((Path.GetRelativePath(Play.ContentRoot, file), Regex.Unescape(m.Groups[1].Value)));
            }
        }

        var font = TextRenderer.Codepoints().ToHashSet();
        var missing = texts
            .SelectMany(t => t.Text.EnumerateRunes().Where(r => !font.Contains(r.Value)).Select(r => $"{t.Where}: U+{r.Value:X4} in \"{t.Text}\""))
            .ToList();

        // With no texts found, nothing would be missing and the test would pass emptily.
        Assert.True(texts.Count > 10, "the content's texts were found");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
