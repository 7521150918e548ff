/*
 * Loads templates that reach the library by less usual routes and checks the objects, names and
 * error lines that result. StackForm turns a short list of widths into the ordinary template JSON,
 * which the library then reads like any other template. Folder writes the shared material and the
 * block template the stacks are built from, and Library registers the form, which must happen
 * before a stack file is loaded. The tests then cover a form's output and faults, a folder
 * reference in place of a list, and a template read by its full path.
 */
namespace Tintail.Engine.Tests;

/// <summary>Templates written in a shorter form of their own, template folders as lists, and template files outside the content folder.</summary>
public sealed class ContentFormTests
{
    /// <summary>
    /// "kind": "stack": <c>"blocks": [3, 5]</c> is a root with a block per number, its x scale the number,
    /// named from the file; a number below 1 is reported and left out.
    /// </summary>
    private sealed class StackForm : ITemplateForm
    {
        public string Kind => "stack";

        public JsonNode Expand(TemplateFormInput input)
        {
            var children = new List<JsonNode>();
            // Without a list there is nothing to go through, so this error is thrown and ends the
            // expansion, unlike a bad width below, which is only reported.
            var blocks = input.Document.Get("blocks") ?? throw input.Error(input.Document.Line, "blocks", "a stack needs blocks");
            foreach (var b in blocks.Items)
            {
                // The kind is tested first so that only number text reaches double.Parse, which
                // would throw on other text. The invariant culture keeps the point as the decimal
                // sign on every machine.
                if (b.Kind != JsonKind.Number || double.Parse(b.Text, System.Globalization.CultureInfo.InvariantCulture) < 1)
                {
                    // Reporting and going on lets one pass find the later faults too: [0, 2, -1]
                    // gives two reports. A plain load still fails at the first, while the
                    // validator lists both.
                    input.Report(input.Error(b.Line, "blocks", $"a width of 1 or more, not {b.Describe()}"));
                    continue;
                }

                // The name counts the blocks accepted so far, so a rejected width leaves no gap:
                // in [0, 2, -1] the 2 becomes Block0. Each node is given the line of its number,
                // which is how errors and LineOf lead back to the short text. The number's own
                // node serves as the x scale, so 3 becomes [3, 1, 1].
                children.Add(JsonNode.Object(
                    [
                        new("instance", b.Line, JsonNode.String("@parts/block", b.Line)),
                        new("name", b.Line, JsonNode.String($"Block{children.Count}", b.Line)),
                        new("scale", b.Line, JsonNode.Array([b, JsonNode.Number(1, b.Line), JsonNode.Number(1, b.Line)], b.Line)),
                    ],
                    b.Line));
            }

            return JsonNode.Object(
                [
                    new("name", 1, JsonNode.String(input.BaseName.ToUpperInvariant(), 1)),
                    new("children", blocks.Line, JsonNode.Array(children, blocks.Line)),
                ],
                1);
        }
    }

    private static TempContent Folder() => new TempContent()
        .File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": [], "assets": ["materials.jsonc"] }""")
        .File("materials.jsonc", """{ "format": 1, "kind": "assets", "materials": [ { "name": "Red", "color": "#ff0000" } ] }""")
        .Template("parts/block", """{ "name": "Block", "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Red" }, { "type": "CxProbe", "Count": 1 } ] }""");

    /// <summary>
    /// Forms belong to one library, so each library that is to read stack files gets its own
    /// registration here.
    /// </summary>
    private static ContentLibrary Library(TempContent folder)
    {
        var lib = folder.Library();
        lib.AddTemplateForm(new StackForm());
        return lib;
    }

    [Fact]
    public void A_file_in_a_form_is_a_template_like_any_other_with_the_lines_of_its_short_text()
    {
        using var folder = Folder()
            .File("stacks/two.jsonc", "{ \"format\": 1, \"kind\": \"stack\",\n  \"blocks\": [\n    3,\n    5 ] }")
            .Scene("S", """{ "instance": "@stacks/two", "name": "Here", "overrides": { "Block1:CxProbe.Count": 9 } }""");
        var lib = Library(folder);

        var here = lib.LoadScene("S").Roots[0];
        Assert.Equal(["Block0", "Block1"], here.Children.Select(c => c.Name));
        Assert.Equal([3f, 5f], here.Children.Select(c => c.Transform.LocalScale.X));
        // Block0 keeps the count of 1 from parts/block; only Block1 takes the overriding 9.
        Assert.Equal([1, 9], here.Children.Select(c => c.Get<CxProbe>()!.Count));

        var file = lib.TemplateFileOf("stacks/two");
        Assert.Equal(("TWO", "stack"), (file.Roots[0].Name, file.Kind));
        Assert.Equal([3, 4], file.Roots[0].Children.Select(c => file.LineOf(c)));
    }

    [Fact]
    public void A_broken_form_file_stops_a_load_at_its_first_fault_and_the_validator_lists_them_all()
    {
        using var folder = Folder().File("stacks/bad.jsonc", "{ \"format\": 1, \"kind\": \"stack\",\n  \"blocks\": [\n    0,\n    2,\n    -1 ] }");
        var lib = Library(folder);

        var e = Assert.Throws<ContentException>(() => lib.Template("@stacks/bad"));
        Assert.Equal("stacks/bad.jsonc:3: blocks: a width of 1 or more, not the number 0", e.Message);

        // The validator is given a library that has not yet tried to load the bad file.
        var fresh = Library(folder);
        Assert.Equal(
            ["stacks/bad.jsonc:3: blocks: a width of 1 or more, not the number 0", "stacks/bad.jsonc:5: blocks: a width of 1 or more, not the number -1"],
            ContentValidator.ValidateAll(fresh).Lines);

        // Without the form the kind is unknown, and the message names the kinds there are.
        var plain = folder.Library();
        Assert.Equal("stacks/bad.jsonc:1: kind: unknown kind \"stack\" (scene, template, assets or index)", Assert.Throws<ContentException>(() => plain.Template("@stacks/bad")).Message);
        // This library already has a form for the kind "stack", and a second one for the same kind
        // is refused.
        Assert.Throws<ArgumentException>(() => lib.AddTemplateForm(new StackForm()));
    }

    [Fact]
    public void A_template_folder_in_place_of_a_list_names_its_templates_in_file_order()
    {
        // The templates are written as 10, 02, 01 but expected as 01, 02, 10, so the order comes
        // from the file names and not from when they were made. The stack file counts as a
        // template and gets its name LEVEL01 from its file; notes.txt is passed over.
        using var folder = Folder()
            .Template("levels/level10", """{ "name": "Ten" }""")
            .Template("levels/level02", """{ "name": "Two" }""")
            .File("levels/level01.jsonc", """{ "format": 1, "kind": "stack", "blocks": [1] }""")
            .File("levels/notes.txt", "not a template")
            .Scene("S", """{ "name": "M", "components": [ { "type": "CxProbe", "LevelObject": "@levels/" } ] }""");
        var lib = Library(folder);

        var probe = lib.LoadScene("S").Roots[0].Get<CxProbe>()!;
        Assert.Equal(["LEVEL01", "Two", "Ten"], probe.LevelObject.Select(l => l.Name));
        // A folder reference gives the same template object as a direct lookup in that library,
        // not a second copy.
        Assert.Same(lib.Template("@levels/level02"), probe.LevelObject[1]);

        // The folder exists but holds only a text file. That is an error rather than an empty
        // list, reported at the line of the object that asked for it.
        using var empty = Folder().File("levels/notes.txt", "").Scene("S", """{ "name": "M", "components": [ { "type": "CxProbe", "LevelObject": "@levels/" } ] }""");
        Assert.Equal("scenes/S.jsonc:2: M:CxProbe.LevelObject: the folder levels/ holds no templates", Assert.Throws<ContentException>(() => Library(empty).LoadScene("S")).Message);
        using var outside = Folder().Scene("S", """{ "name": "M", "components": [ { "type": "CxProbe", "LevelObject": "@../" } ] }""");
        Assert.Contains("is not a template folder", Assert.Throws<ContentException>(() => Library(outside).LoadScene("S")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_file_outside_the_content_folder_takes_its_parts_from_it_and_is_named_by_its_path()
    {
        using var folder = Folder();
        var lib = Library(folder);
        // The GUID keeps runs that share the temp folder from using each other's file.
        var outside = Path.Combine(Path.GetTempPath(), $"tintail-outside-{Guid.NewGuid():N}.jsonc");
        try
        {
            File.WriteAllText(outside, """{ "format": 1, "kind": "template", "root": { "name": "Mine", "children": [ { "instance": "@parts/block" } ] } }""");
            var file = lib.TemplateFromFile(outside);
            Assert.Equal("Mine", file.Roots[0].Name);
            Assert.Equal("Red", file.Roots[0].Child("Block")!.Get<MeshRenderer>()!.SharedMaterial!.Name);

            File.WriteAllText(outside, "{ \"format\": 1, \"kind\": \"stack\",\n \"blocks\": [2, 0] }");
            Assert.Equal($"{outside}:2: blocks: a width of 1 or more, not the number 0", Assert.Throws<ContentException>(() => lib.TemplateFromFile(outside)).Message);
        }
        finally
        {
            File.Delete(outside);
        }

        // The finally block has deleted the file by now, so this read meets a missing file and
        // must still fail as a ContentException with the path in front.
        Assert.StartsWith($"{outside}:1: cannot be read", Assert.Throws<ContentException>(() => lib.TemplateFromFile(outside)).Message, StringComparison.Ordinal);
    }
}
