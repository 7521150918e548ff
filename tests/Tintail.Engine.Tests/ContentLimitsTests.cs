namespace Tintail.Engine.Tests;

/// <summary>Hostile content: files nested, sized or populated past what the loader takes, and the index's own errors.</summary>
public sealed class ContentLimitsTests
{
    /// <summary>
    /// Nested(2) gives [[1]]: depth counts the lists around the inner text.
    /// </summary>
    private static string Nested(int depth, string inner = "1") => new string('[', depth) + inner + new string(']', depth);

    [Fact]
    public void Nesting_past_the_limit_is_an_error_at_its_line_not_a_stack_overflow()
    {
        // Exactly MaxDepth levels must still parse; the limit itself is allowed.
        var ok = JsoncParser.Parse(Nested(JsoncParser.MaxDepth), "t.jsonc");
        Assert.Equal(JsonKind.Array, ok.Kind);

        // The first depth is just past the limit. The second is far deeper than unchecked
        // recursion could be expected to survive, so the check has to stop the parser on the way
        // down. The lists start on the third line of the text.
        foreach (var depth in new[] { JsoncParser.MaxDepth + 1, 200_000 })
        {
            var text = "{\n\"a\":\n" + Nested(depth) + "\n}";
            var e = Assert.Throws<ContentException>(() => JsoncParser.Parse(text, "scenes/Deep.jsonc"));
            Assert.Equal(3, e.Line);
            Assert.Contains($"nest more than {JsoncParser.MaxDepth} deep", e.Problem, StringComparison.Ordinal);
        }

        // Objects count as much as lists.
        var objects = string.Concat(Enumerable.Repeat("{\"o\":", 150_000)) + "1" + new string('}', 150_000);
        Assert.Contains("nest more than", Assert.Throws<ContentException>(() => JsoncParser.Parse(objects, "x.jsonc")).Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_deep_scene_fails_to_load_with_its_line_and_the_running_scene_stays_and_validate_lists_it()
    {
        using var folder = new TempContent()
            .Scene("Good", """{ "name": "Keeper" }""")
            .Scene("Deep", "{ \"name\": \"A\",\n \"position\": " + Nested(200_000, "0") + " }");
        var world = new World(new WorldOptions());
        world.Scenes.Provider = new ContentSceneProvider(folder.Library());
        Assert.True(world.Scenes.LoadNow("Good"));

        // A failed load returns false instead of throwing; the reason goes to the world's log, and
        // the scene loaded before stays active.
        Assert.False(world.Scenes.LoadNow("Deep"));

        Assert.Equal("Good", world.Scenes.ActiveName);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("scenes/Deep.jsonc:3:", StringComparison.Ordinal)
            && l.Text.Contains("nest more than 100 deep", StringComparison.Ordinal));
        var result = ContentValidator.ValidateAll(folder.Library());
        Assert.Contains(result.Lines, l => l.StartsWith("scenes/Deep.jsonc:3: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Too_many_objects_or_bytes_stop_the_load_with_the_limit_in_the_message()
    {
        // One template of 5,000 objects is fine; five instances of it make 25,000, over the limit.
        var rows = string.Join(",\n", Enumerable.Range(0, 4999).Select(i => $$"""{ "name": "R{{i}}" }"""));
        var instances = string.Join(",\n", Enumerable.Range(0, 5).Select(i => $$"""{ "instance": "@blocks/row", "name": "Row{{i}}" }"""));
        using var folder = new TempContent()
            .Template("blocks/row", "{ \"name\": \"Row\", \"children\": [\n" + rows + "\n] }")
            .Scene("Fine", """{ "instance": "@blocks/row" }""")
            .Scene("Crowded", instances)
            .Scene("Flat", string.Join(",\n", Enumerable.Range(0, ContentLibrary.MaxObjectsPerFile + 1).Select(i => $$"""{"name":"O{{i}}"}""")))
            .File("scenes/Huge.jsonc", "{ \"format\": 1, \"kind\": \"scene\", \"objects\": [] }" + new string(' ', (int)ContentLibrary.MaxFileBytes));
        var lib = folder.Library();

        // The 4,999 rows are the children; adding the root makes 5,000.
        Assert.Equal(5000, lib.LoadScene("Fine").Roots[0].Children.Count + 1);
        var crowded = Assert.Throws<ContentException>(() => lib.LoadScene("Crowded"));
        Assert.Equal(("scenes/Crowded.jsonc", 6), (crowded.File, crowded.Line));
        Assert.Contains("more than 20000 objects (the limit per file", crowded.Problem, StringComparison.Ordinal);
        var flat = Assert.Throws<ContentException>(() => lib.LoadScene("Flat"));
        // Object n stands on line n + 1, so the first one too many, number MaxObjectsPerFile + 1,
        // is on line MaxObjectsPerFile + 2.
        Assert.Equal(ContentLibrary.MaxObjectsPerFile + 2, flat.Line);
        var huge = Assert.Throws<ContentException>(() => lib.LoadScene("Huge"));
        // The size is taken from the disk because the scene text adds to the padding; the message
        // must give the real length.
        var size = new FileInfo(Path.Combine(folder.Root, "scenes", "Huge.jsonc")).Length;
        Assert.Equal($"scenes/Huge.jsonc:1: the file is {size} bytes, over the limit of 4194304 bytes for a content file; it is not read", huge.Message);
    }

    [Fact]
    public void Index_errors_point_at_the_line_that_names_the_scene_or_file()
    {
        using var folder = new TempContent()
            .File("index.jsonc", """
                {
                  "format": 1,
                  "kind": "index",
                  "buildList": [
                    "Menu",
                    "Gone",
                  ],
                  "startScene": "Away",
                  "assets": [
                    "missing.jsonc",
                  ],
                }
                """)
            .Scene("Menu", """{ "name": "M" }""");

        var result = ContentValidator.ValidateAll(folder.Library());

        // The whole list is compared, so one run must collect all three errors, in the order of
        // the file, and add no others.
        Assert.Equal(
            [
                "index.jsonc:6: buildList[1]: there is no scene \"Gone\" (scenes/Gone.jsonc)",
                "index.jsonc:8: startScene: there is no scene \"Away\"",
                "index.jsonc:10: assets[0]: the asset file \"missing.jsonc\" does not exist",
            ],
            result.Lines);
    }
}
