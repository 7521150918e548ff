/*
 * Checks the validator that goes over a whole content folder and collects errors instead of
 * stopping at the first. A clean folder is the baseline; the second test writes broken files over
 * and beside it and compares the full list of lines. Rules added to the library before validation
 * report through the same list as the built-in checks. The exit code tells the outcomes apart: 0
 * for clean, 1 for errors, 2 for a missing folder.
 */
namespace Tintail.Engine.Tests;

public sealed class ContentValidatorTests
{
    /// <summary>A rule of the kind the game adds: every tag on an object must be in a palette.</summary>
    private sealed class TagsInPalette(params string[] palette) : IContentRule
    {
        /// <summary>
        /// Reports through check.Error and goes on, so one bad tag does not hide the next.
        /// "Untagged" is let through without being in the palette.
        /// </summary>
        public void Check(ContentCheck check)
        {
            foreach (var file in check.Files)
            {
                file.Visit(o =>
                {
                    if (o.Tag != "Untagged" && !palette.Contains(o.Tag))
                    {
                        check.Error(file, o, o.Path + ":tag", $"\"{o.Tag}\" is not in the palette");
                    }
                });
            }
        }
    }

    /// <summary>
    /// Four files that agree with each other: the index lists the scene and the asset file, the
    /// scene places the template, and the button's target has the operation it calls. A change here
    /// also changes the file count in the first test.
    /// </summary>
    private static TempContent Clean() => new TempContent()
        .File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["Menu"], "assets": ["materials.jsonc"] }""")
        .File("materials.jsonc", """{ "format": 1, "kind": "assets", "materials": [ { "name": "Red", "color": "#ff0000" } ] }""")
        .Template("pieces/p", """{ "name": "P", "tag": "Red" }""")
        .Scene("Menu", """
            { "name": "M", "components": [ { "type": "CxProbe" } ] },
            { "instance": "@pieces/p" },
            { "name": "Play", "components": [ { "type": "Button", "Target": "M", "Operation": "CxProbe.Poke" } ] },
            """);

    [Fact]
    public void A_clean_folder_passes_and_a_missing_one_exits_with_2()
    {
        using var folder = Clean();
        var lib = folder.Library();
        lib.AddRule(new TagsInPalette("Red"));
        var ok = ContentValidator.ValidateAll(lib);
        Assert.Empty(ok.Lines);
        Assert.Equal((0, 4), (ok.ExitCode, ok.FilesChecked));
        Assert.Equal("content: 4 files checked, 0 errors", ok.Summary);
        // This overload takes a folder path and opens the library itself; a folder that does not
        // exist gives an exit code, not an exception.
        Assert.Equal(2, ContentValidator.ValidateAll(Path.Combine(folder.Root, "nowhere")).ExitCode);
    }

    [Fact]
    public void One_run_lists_every_error_of_every_file_once()
    {
        // Writing index.jsonc and Menu again replaces the clean versions, while materials.jsonc
        // and pieces/p stay and must add no lines. The bad template is placed twice, yet its error
        // must be listed once, under its own file.
        using var folder = Clean()
            .File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["Menu", "Game"], "assets": ["materials.jsonc"] }""")
            .File("extra.jsonc", """{ "format": 1, "kind": "assets", "materials": [] }""")
            .File("broken.jsonc", "{ \"format\": 1,\n \"kind\": \"template\" \"root\": {} }")
            .File("x.jsonc", """{ "format": 1, "kind": "scene", "objects": [] }""")
            .File("scenes/pieces/p.jsonc", """{ "format": 1, "kind": "template", "root": { "name": "P" } }""")
            .Template("pieces/bad", """{ "name": "Bad", "components": [ { "type": "CxProbe", "Count": "x" } ] }""")
            .Scene("Menu", """
                { "name": "M", "tag": "Green", "components": [ { "type": "CxProbe", "Speed": true, "Nope": 1, "Target": "Gone" } ] },
                { "instance": "@pieces/bad" },
                { "instance": "@pieces/bad", "name": "Bad2" },
                { "name": "Play", "components": [ { "type": "Button", "Target": "M", "Operation": "Pokee" } ] },
                { "name": "Lost", "components": [ { "type": "Button", "Operation": "Poke" } ] },
                """);
        var lib = folder.Library();
        lib.AddRule(new TagsInPalette("Red"));

        var result = ContentValidator.ValidateAll(lib);

        Assert.Equal(1, result.ExitCode);
        // The comparison covers order as well as text: files go by path, and the added rule's line
        // on M's tag follows the built-in errors of that object. The field list for "Nope" is
        // taken from CxProbe itself, so adding a member there does not break this test.
        Assert.Equal(
            [
                "broken.jsonc:2: kind: expected ',' or '}' after the value, found '\"'",
                "extra.jsonc:1: kind: this asset file is not listed under \"assets\" in index.jsonc, so it is never loaded",
                "index.jsonc:1: buildList[1]: there is no scene \"Game\" (scenes/Game.jsonc)",
                "pieces/bad.jsonc:2: Bad:CxProbe.Count: expects a number, found the string \"x\"",
                "scenes/Menu.jsonc:2: M:CxProbe.Speed: expects a number, found true",
                "scenes/Menu.jsonc:2: M:CxProbe.Nope: CxProbe has no authored field \"Nope\" (its fields: " + string.Join(", ", AuthoredMembers.Of(typeof(CxProbe)).Select(m => m.Name)) + ")",
                "scenes/Menu.jsonc:2: M:CxProbe.Target: no object \"Gone\" at the top (there are M, Bad, Bad2, Play, Lost)",
                "scenes/Menu.jsonc:2: M:tag: \"Green\" is not in the palette",
                "scenes/Menu.jsonc:5: Play:Button.Operation: no component on \"M\" has a public operation \"Pokee\" (no arguments, or one integer)",
                "scenes/Menu.jsonc:6: Lost:Button.Target: the button calls \"Poke\" but has no Target",
                "scenes/pieces/p.jsonc:1: kind: templates live outside scenes/",
                "x.jsonc:1: kind: scenes live directly in scenes/ (scenes/Name.jsonc)",
            ],
            result.Lines);
    }
}
