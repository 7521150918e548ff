/*
 * Loads scenes through a ContentLibrary and checks both what a correct file produces and how a
 * faulty one is reported. Each test writes its own temporary content on top of the index and
 * materials from Folder. One large scene covers the field types, references and defaults; the
 * theories then take small broken texts and compare the file, line, field and part of the message
 * of the exception. A separate test checks that two libraries do not share materials.
 */
namespace Tintail.Engine.Tests;

public sealed class ContentLoadingTests
{
    /// <summary>
    /// One colour is written as hex and one as a list with alpha, so both notations are read. The
    /// comma after the last material is allowed.
    /// </summary>
    private const string Materials = """
        { "format": 1, "kind": "assets", "materials": [
            { "name": "Red", "color": "#ff0000" },
            { "name": "Glass", "color": [0.5, 0.75, 1, 0.25], "unlit": true },
        ] }
        """;

    /// <summary>
    /// The start scene Main is not in the build list, and the scenes Menu and Game are not written
    /// by these tests. Loading Main works all the same, so a scene load does not depend on the
    /// listed scenes being there.
    /// </summary>
    private const string Index = """{ "format": 1, "kind": "index", "buildList": ["Menu", "Game"], "startScene": "Main", "assets": ["materials.jsonc"] }""";

    private static TempContent Folder() => new TempContent().File("index.jsonc", Index).File("materials.jsonc", Materials);

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a wrong set of roots fails here
    /// rather than in a later assert.
    /// </summary>
    private static SceneObject Root(ContentFile f, string name) => f.Roots.Single(r => r.Name == name);

    [Fact]
    public void A_scene_sets_objects_transforms_and_every_kind_of_field()
    {
        // Manager comes first but refers to Player, Player/Head and Canvas/Level, which are
        // written after it. Such references can be resolved only once the objects of the whole
        // scene exist, not while Manager is being read.
        using var folder = Folder()
            .Template("levels/one", """{ "name": "LevelOne" }""")
            .Template("levels/two", """{ "name": "LevelTwo" }""")
            .Scene("Main", """
                { "name": "Manager", "tag": "GameController",
                  "components": [ { "type": "CxProbe",
                    "Count": 3, "Speed": 2.5, "Big": 9000000000, "Small": 255,
                    "Mood": "Angry", "Range": [-2, 2], "Offset": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#00ff0080",
                    "Note": "hi", "Hidden": 4, "Maybe": 1.5,
                    "colpac": [ { "Colortouse": [1, 0, 0], "name": "Red" }, { "Colortouse": "#0000ff", "name": "Blue" } ],
                    "Packs": [ { "name": "Only" } ],
                    "Numbers": [1, 2, 1e2],
                    "Target": "Player/Head", "Follow": "Player", "Text": "Canvas/Level", "Chain": ["Player", "Player/Head"],
                    "LevelObject": ["@levels/one", "@levels/two"],
                    "Mat": "mat:Glass", "Shape": "mesh:Sphere", "Icon": "sprite:White",
                  } ] },
                { "name": "Player", "active": false, "position": [0, 1, 2], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "children": [ { "name": "Head", "position": [0, 0, 1] } ] },
                { "name": "Canvas", "components": [ { "type": "Canvas" } ],
                  "children": [ { "name": "Level", "components": [ { "type": "Tintail.Engine.Label", "Text": "1", "Align": 2 }, { "type": "Image", "Fill": "Horizontal", "enabled": false } ] } ] },
                """);
        var lib = folder.Library();
        var scene = lib.LoadScene("Main");

        var manager = Root(scene, "Manager");
        var p = manager.Get<CxProbe>()!;
        var player = Root(scene, "Player");
        var head = player.Child("Head")!;
        var label = Root(scene, "Canvas").Find("Level")!.Get<Label>()!;
        Assert.Equal("GameController", manager.Tag);
        Assert.True(manager.ActiveSelf);
        Assert.False(player.ActiveSelf);
        Assert.Equal(new Vec3(0, 1, 2), player.Transform.LocalPosition);
        // The angle is stored as a rotation and converted back, so it is compared to three
        // decimals instead of exactly.
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vec3(2), player.Transform.LocalScale);
        // Head gives no scale, so it must get one and not zero; its parent's scale of 2 does not
        // show in its local value.
        Assert.Equal(Vec3.One, head.Transform.LocalScale);

        // Big, 9,000,000,000, does not fit in 32 bits, and 255 is the largest byte; 256 is among
        // the broken scenes below.
        Assert.Equal((3, 2.5f, 9000000000L, (byte)255, CxMood.Angry), (p.Count, p.Speed, p.Big, p.Small, p.Mood));
        Assert.Equal((new Vec2(-2, 2), new Vec3(1, 2, 3)), (p.Range, p.Offset));
        Assert.Equal(90f, Rotations.ToEuler(p.Turn).Y, 3);
        // The last hex pair is alpha: 80 is 128, so alpha is 128 / 255, about 0.5.
        Assert.Equal(new Rgba(0, 1, 0, 128 / 255f), p.Tint);
        Assert.Equal(("hi", 4, 1.5f), (p.Note, p.Hidden, p.Maybe));
        Assert.Equal([("Red", new Rgba(1, 0, 0)), ("Blue", new Rgba(0, 0, 1))], p.colpac.Select(c => (c.name, c.Colortouse)));
        Assert.Equal("Only", p.Packs.Single().name);
        // Exponent notation is accepted: 1e2 is read as 100.
        Assert.Equal([1, 2, 100], p.Numbers);
        // The type of the field decides what a path gives: the object itself for Target, its
        // Transform for Follow and Chain, and its Label component for Text.
        Assert.Same(head, p.Target);
        Assert.Same(player.Transform, p.Follow);
        Assert.Same(label, p.Text);
        Assert.Equal([player.Transform, head.Transform], p.Chain);
        Assert.Equal(["LevelOne", "LevelTwo"], p.LevelObject.Select(l => l.Name));
        Assert.Null(p.LevelObject[0].World); // templates stay detached
        // The field holds the library's own template object, so a change made to it would be seen
        // by whatever else uses that template.
        Assert.Same(lib.Template("levels/one"), p.LevelObject[0]);
        Assert.Equal((new Rgba(0.5f, 0.75f, 1, 0.25f), true), (p.Mat!.Color, p.Mat.Unlit));
        Assert.Same(Mesh.Sphere, p.Shape);
        Assert.Same(Sprite.White, p.Icon);
        // The scene does not mention Sound, and a reference that is left out stays null without an
        // error.
        Assert.Null(p.Sound);
        // Align was written as the number 2 and Fill below as a name, so an enum field takes
        // either.
        Assert.Equal(TextAlign.Right, label.Align);
        Assert.False(label.Object.Get<Image>()!.Enabled);
        Assert.Equal(FillMethod.Horizontal, label.Object.Get<Image>()!.Fill);
        Assert.Equal(2, scene.LineOf(manager)); // the object's own line in the file
        Assert.Equal("Main", lib.Index.StartScene);
        Assert.Equal(["Menu", "Game"], lib.Index.BuildList);
    }

    [Fact]
    public void Each_world_has_its_own_materials()
    {
        using var folder = Folder();
        // Two libraries read the same folder. The change to the first one's material must not
        // reach the second, so worlds with a library each cannot recolour one another's objects.
        var a = folder.Library().Material("Red")!;
        var b = folder.Library().Material("Red")!;
        a.Color = Rgba.White;
        Assert.NotSame(a, b);
        Assert.Equal(new Rgba(1, 0, 0), b.Color);
    }

    public static TheoryData<string, int, string, string> BrokenScenes => new()
    {
        // objects text (first line of the file is line 1; objects start on line 2), line, field, message part
        { """{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", 2, "A:components[0].type", "no component type is named \"NoSuchThing\"" },
        { """{ "name": "A", "components": [ { "type": "CxProbe",\n "Cuont": 1 } ] }""", 3, "A:CxProbe.Cuont", "CxProbe has no authored field \"Cuont\" (its fields: Count," },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Speed": "fast" } ] }""", 2, "A:CxProbe.Speed", "expects a number, found the string \"fast\"" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Count": 1.5 } ] }""", 2, "A:CxProbe.Count", "expects a whole number" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Small": 256 } ] }""", 2, "A:CxProbe.Small", "out of range for Byte" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Mood": "Happy" } ] }""", 2, "A:CxProbe.Mood", "not a CxMood (one of Calm, Angry)" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Offset": [1, 2] } ] }""", 2, "A:CxProbe.Offset", "expects [x, y, z]" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Tint": [255, 0, 0] } ] }""", 2, "A:CxProbe.Tint", "channels are 0..1" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "colpac": [ { "name": "R", "colour": "#ff0000" } ] } ] }""", 2, "A:CxProbe.colpac[0].colour", "CxPack has no field \"colour\"" },
        { """{ "name": "A", "children": [ { "name": "B" } ] },\n{ "name": "C", "components": [ { "type": "CxProbe",\n "Target": "A/Missing" } ] }""", 4, "C:CxProbe.Target", "no object \"Missing\" under \"A\" (there are B)" },
        { """{ "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] },\n{ "name": "C", "components": [ { "type": "CxProbe", "Target": "A/B" } ] }""", 3, "C:CxProbe.Target", "2 objects are named \"B\" under \"A\"" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Text": "A" } ] }""", 2, "A:CxProbe.Text", "\"A\" has no Label" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Mat": "mat:Blue" } ] }""", 2, "A:CxProbe.Mat", "no mat named \"Blue\" (known: Glass, Red)" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Mat": "sprite:White" } ] }""", 2, "A:CxProbe.Mat", "expects \"mat:Name\"" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "Shape": "mesh:Cub" } ] }""", 2, "A:CxProbe.Shape", "no mesh named \"Cub\"" },
        { """{ "name": "A", "components": [ { "type": "CxProbe", "LevelObject": ["@levels/nope"] } ] }""", 2, "A:CxProbe.LevelObject[0]", "no template \"@levels/nope\" (levels/nope.jsonc does not exist)" },
        { """{ "instance": "@levels/nope", "name": "L" }""", 2, "L:instance", "no template \"@levels/nope\"" },
        { """{ "instance": "@../outside" }""", 2, "objects[0]:instance", "not a template path" },
        { """{ "name": "A", "postion": [0, 0, 0] }""", 2, "A:postion", "unknown key" },
        { """{ "name": "A/B" }""", 2, "objects[0].name", "cannot hold '/'" },
        { """{ "tag": "X" }""", 2, "objects[0]", "every object needs a \"name\"" },
        { """{ "name": "A", "tag": null }""", 2, "A:tag", "expects a tag string, found null" },
        { """{ "name": "A", "components": [ { "Count": 1 } ] }""", 2, "A:components[0]", "needs a \"type\"" },
        { """{ "name": "A", "overrides": {} }""", 2, "A:overrides", "only template instances" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_the_file_the_line_and_the_field(string objects, int line, string field, string message)
    {
        using var folder = Folder().Scene("Broken", objects.Replace("\\n", "\n", StringComparison.Ordinal));
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadScene("Broken"));
        // File, line and field must match exactly, while the problem text is only searched for a
        // part, so its wording can grow without breaking the rows.
        Assert.Equal(("scenes/Broken.jsonc", line, field), (e.File, e.Line, e.Field));
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one thing about the top of the file: no format, an unsupported format, a
    /// valid template used as a scene, a misspelt "objects" key, and a list where an object is
    /// needed. The misspelt key must be an error, since ignoring it would load a scene without its
    /// objects.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "scene" }""", "format", "missing")]
    [InlineData("""{ "format": 2, "kind": "scene" }""", "format", "reads format 1")]
    [InlineData("""{ "format": 1, "kind": "template", "root": { "name": "T" } }""", "kind", "is a template, but is used as a scene")]
    [InlineData("""{ "format": 1, "kind": "scene", "object": [] }""", "object", "unknown key")]
    [InlineData("""[1, 2]""", "", "one object")]
    public void A_file_header_is_checked(string text, string field, string message)
    {
        // The text is written with File and not Scene because Scene supplies a correct header of
        // its own, and here the header is what is under test.
        using var folder = Folder().File("scenes/S.jsonc", text);
        var e = Assert.Throws<ContentException>(() => folder.Library().LoadScene("S"));
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
    }
}
