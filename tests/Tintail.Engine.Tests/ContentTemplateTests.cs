/*
 * Checks templates: object trees kept in files of their own, which scenes and other templates
 * place as instances and adjust with overrides. The tests share one small gate template and load
 * it through a library over a temporary folder, then look at the copies and at the template they
 * came from. Two rules run through them: references inside a template must point into the copy
 * that holds them, and changing a copy must not change the template. The later tests check that
 * errors name the file, line and field where the mistake was written.
 */
namespace Tintail.Engine.Tests;

public sealed class ContentTemplateTests
{
    /// <summary>
    /// Paths in the template start with its root's own name, as in "Gate/Left". Left carries two
    /// BoxColliders so that an override has to pick one by index, and Bar sits two levels down to
    /// test longer paths.
    /// </summary>
    private const string Gate = """
        { "name": "Gate", "tag": "Red",
          "components": [ { "type": "CxProbe", "Target": "Gate/Left", "Chain": ["Gate/Left", "Gate/Right/Bar"] } ],
          "children": [
            { "name": "Left", "components": [ { "type": "BoxCollider" }, { "type": "BoxCollider" } ] },
            { "name": "Right", "children": [ { "name": "Bar", "components": [ { "type": "MeshRenderer", "SharedMaterial": "mat:Red" } ] } ] },
          ] }
        """;

    private static TempContent Folder() => new TempContent()
        .File("index.jsonc", """{ "format": 1, "kind": "index", "assets": ["materials.jsonc"] }""")
        .File("materials.jsonc", """{ "format": 1, "kind": "assets", "materials": [ { "name": "Red", "color": "#ff0000" }, { "name": "Glass", "color": "#ffffff80" } ] }""")
        .Template("pieces/gate", Gate);

    [Fact]
    public void Overrides_set_the_root_and_descendants_by_template_names_and_leave_the_template_alone()
    {
        // A key is a path below the root, a colon, then the field; an empty path means the root
        // itself. Paths use the template's names, so "Right/Bar" still finds its object although
        // the entry before it renames Right to "Renamed". The label path is looked up from the top
        // of the scene and points to a root that is written later, so it cannot be resolved until
        // the whole scene is built.
        using var folder = Folder().Scene("S", """
            { "instance": "@pieces/gate", "name": "Gate1", "position": [0, 0, 10],
              "overrides": {
                ":tag": "Blue",
                ":CxProbe.Count": 7,
                ":CxProbe.Text": "Canvas/Label",
                "Left:active": false,
                "Left:BoxCollider[1].Size": [3, 1, 1],
                "Right:name": "Renamed",
                "Right/Bar:tag": "Blue",
                "Right/Bar:MeshRenderer.SharedMaterial": "mat:Glass",
              },
              "children": [ { "name": "Extra" } ] },
            { "instance": "@pieces/gate" },
            { "name": "Canvas", "children": [ { "name": "Label", "components": [ { "type": "Label" } ] } ] },
            """);
        var lib = folder.Library();
        var scene = lib.LoadScene("S");

        var g1 = scene.Roots[0];
        var p = g1.Get<CxProbe>()!;
        var left = g1.Child("Left")!;
        // Once loaded, the object answers to its new name; the old name served the override keys.
        var bar = g1.Find("Renamed/Bar")!;
        Assert.Equal(("Gate1", "Blue", 7, new Vec3(0, 0, 10)), (g1.Name, g1.Tag, p.Count, g1.Transform.LocalPosition));
        Assert.Same(left, p.Target); // the template's own reference, remapped to this copy
        // The second link was written as "Gate/Right/Bar", yet it leads to this copy's Bar in
        // spite of the new root name and the renamed parent.
        Assert.Equal([left.Transform, bar.Transform], p.Chain);
        Assert.Same(scene.Roots[2].Find("Label")!.Get<Label>(), p.Text);
        Assert.False(left.ActiveSelf);
        // Index 1 is the second collider, as indexes count from 0; the first keeps its default
        // size.
        Assert.Equal([Vec3.One, new Vec3(3, 1, 1)], left.Components.Cast<BoxCollider>().Select(b => b.Size));
        Assert.Equal(("Blue", "Glass"), (bar.Tag, bar.Get<MeshRenderer>()!.SharedMaterial!.Name));
        // Children added by the instance come after the template's own.
        Assert.Equal(["Left", "Renamed", "Extra"], g1.Children.Select(c => c.Name));

        // The second instance has no overrides, so it shows the template's values and proves that
        // nothing leaked from the first.
        var g2 = scene.Roots[1];
        Assert.Equal(("Gate", "Red", 0), (g2.Name, g2.Tag, g2.Get<CxProbe>()!.Count));
        Assert.Same(g2.Child("Left"), g2.Get<CxProbe>()!.Target);
        Assert.True(g2.Child("Left")!.ActiveSelf);

        // Checked after both instances were built: the overridden tag, active flag and material,
        // and the child list, must still be as the file gives them.
        var template = lib.Template("@pieces/gate");
        Assert.Equal(("Red", true, "Red"), (template.Tag, template.Child("Left")!.ActiveSelf, template.Find("Right/Bar")!.Get<MeshRenderer>()!.SharedMaterial!.Name));
        Assert.Equal(["Left", "Right"], template.Children.Select(c => c.Name));
    }

    [Fact]
    public void Templates_nest_and_clones_of_loaded_templates_remap_their_references()
    {
        // The outer template names the placed gate "G", and its own paths use that name:
        // "Level/G/Left" goes through the nested instance. "Follow" is a Transform field, so the
        // path to an object gives that object's transform.
        using var folder = Folder().Template("levels/level", """
            { "name": "Level", "children": [
                { "instance": "@pieces/gate", "name": "G", "overrides": { "Left:tag": "Inner" } },
                { "name": "Watcher", "components": [ { "type": "CxProbe", "Target": "Level/G/Left", "Follow": "Level/G" } ] },
              ] }
            """);
        var world = new World();
        var lib = folder.Library();
        var template = lib.Template("levels/level");

        var a = world.Clone(template);
        var b = world.Clone(template, new Vec3(5, 0, 0));

        // Both copies must pass the same checks, for the references written in the outer template
        // and for the one inside the nested gate.
        foreach (var copy in new[] { a, b })
        {
            var watcher = copy.Child("Watcher")!.Get<CxProbe>()!;
            var g = copy.Child("G")!;
            Assert.Same(g.Child("Left"), watcher.Target);
            Assert.Same(g.Transform, watcher.Follow);
            Assert.Equal("Inner", g.Child("Left")!.Tag);
            Assert.Same(g.Child("Left"), g.Get<CxProbe>()!.Target);
            Assert.True(copy.IsAlive);
        }

        Assert.NotSame(a.Find("G/Left"), b.Find("G/Left"));
        // Cloning must leave the template's reference pointing at the template's own Left, and the
        // template itself outside the world.
        Assert.Same(template.Find("G/Left"), template.Child("Watcher")!.Get<CxProbe>()!.Target);
        Assert.Null(template.World);
        Assert.Same(template, lib.Template("levels/level")); // cached
    }

    /// <summary>
    /// Each row gives an override entry, the field the error must name, and part of its message.
    /// The field joins the instance's name to the key's path, so "Left:BoxCollider[2].Size" on G
    /// becomes "G/Left:BoxCollider[2].Size"; with two colliders the valid indexes are 0 and 1. The
    /// last row is well formed and fails when its path is looked up in the scene, yet must still be
    /// traced to the override.
    /// </summary>
    public static TheoryData<string, string, string> BrokenOverrides => new()
    {
        { "\"Nope:tag\": \"X\"", "G/Nope:tag", "the template has no object \"Nope\" under its root" },
        { "\":MeshRenderer.SharedMaterial\": \"mat:Red\"", "G:MeshRenderer.SharedMaterial", "\"G\" has no MeshRenderer (it has CxProbe)" },
        { "\"Left:BoxCollider[2].Size\": [1, 1, 1]", "G/Left:BoxCollider[2].Size", "has 2 BoxCollider, so there is no [2]" },
        { "\"Left:BoxCollider.Sise\": [1, 1, 1]", "G/Left:BoxCollider.Sise", "BoxCollider has no authored field \"Sise\"" },
        { "\"Left:BoxCollider.Size\": 1", "G/Left:BoxCollider.Size", "expects [x, y, z], found the number 1" },
        { "\"Left\": false", "G:overrides.Left", "override keys read \"Child/Path:field\"" },
        { "\":colour\": \"#ff0000\"", "G:colour", "neither an object key" },
        { "\":CxProbe.Target\": \"Nowhere\"", "G:CxProbe.Target", "no object \"Nowhere\" at the top" },
    };

    [Theory]
    [MemberData(nameof(BrokenOverrides))]
    public void A_broken_override_names_its_line_and_the_field_it_meant(string entry, string field, string message)
    {
        using var folder = Folder().Scene("S", $$"""
            { "instance": "@pieces/gate", "name": "G", "overrides": {
                {{entry}},
            } }
            """);
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadScene("S"));
        Assert.Equal(("scenes/S.jsonc", 3, field), (e.File, e.Line, e.Field));
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Templates_that_include_each_other_and_broken_templates_fail_with_the_templates_line()
    {
        using var folder = Folder()
            .Template("loop/a", """{ "name": "A", "children": [ { "instance": "@loop/b" } ] }""")
            .Template("loop/b", """{ "name": "B", "children": [\n { "instance": "@loop/a" } ] }""".Replace("\\n", "\n", StringComparison.Ordinal))
            .Template("bad/piece", """{ "name": "P", "components": [ { "type": "CxProbe", "Count": "many" } ] }""")
            .Scene("S", """{ "instance": "@bad/piece" }""");
        var lib = folder.Library();

        var cycle = Assert.Throws<ContentException>(() => lib.Template("loop/a"));
        // The loop is reported where it closes: the instance of loop/a inside loop/b, on the line
        // after the inserted break.
        Assert.Equal(("loop/b.jsonc", 3), (cycle.File, cycle.Line));
        Assert.Contains("templates include each other: loop/a → loop/b → loop/a", cycle.Problem, StringComparison.Ordinal);

        var bad = Assert.Throws<ContentException>(() => lib.LoadScene("S"));
        // The scene was asked for, but the error names the template file and the template's root,
        // P, because that is where the bad value is written.
        Assert.Equal(("bad/piece.jsonc", 2, "P:CxProbe.Count"), (bad.File, bad.Line, bad.Field));

        var scene = Assert.Throws<ContentException>(() => lib.Template("scenes/S"));
        Assert.Contains("is a scene", scene.Problem, StringComparison.Ordinal);
    }
}
