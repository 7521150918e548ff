namespace Tintail.Game.LevelFiles;

/// <summary>
/// The short form of a level, <c>"kind": "level"</c>: the finish's z and a list of rows, each said in a
/// few words ("28 wall Yellow 4.65 | Red 10.7 | Blue 16.65", "72 gate Blue"), expanded into the objects
/// the game reads: the track, blocks named "Obstacle" with their colour as tag and material, gates named
/// "ChangeColor", enemy snakes, twin sections with their triggers, the movers, the finish line.
/// docs/levels.md describes every word.
/// </summary>
public sealed class LevelForm : ITemplateForm
{
    public const string FormKind = "level";

    public string Kind => FormKind;

    public JsonNode Expand(TemplateFormInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new LevelWriter(input).Write();
    }
}

/// <summary>Writes one level file's full form.</summary>
internal sealed partial class LevelWriter : IMoverDecor
{
    /// <summary>The track spans x = -16..16; the snake steers within ±15.</summary>
    public const double TrackHalf = 16;

    public const double TrackStart = -20;

    /// <summary>How far the track runs past the finish line.</summary>
    public const double RunOut = 40;

    public const double BlockDepth = 2;

    /// <summary>A block of the snake's colour set in a gap, to run through: this wide by default, and thinner.</summary>
    public const double MarkWidth = 2.4;

    public const double MarkDepth = 1.6;

    private static readonly string[] TopKeys = ["finish", "look", "start", "rows", "objects", "components"];

    private readonly TemplateFormInput _input;
    private readonly string _root;
    private readonly List<JsonNode> _children = [];
    private readonly HashSet<string> _colours;
    private int _obstacles;
    private int _gates;
    private int _enemies;
    private int _movingRows;
    private int _pivots;
    private readonly HashSet<(string, double, double, double)> _decorations = [];
    private int _twins;
    private double _finish;

    public LevelWriter(TemplateFormInput input)
    {
        _input = input;
        var name = input.BaseName;
        _root = name.Length == 0 ? "Level" : char.ToUpperInvariant(name[0]) + name[1..];
        _colours = Palette.Of(input.Library);
    }

    public JsonNode Write()
    {
        var doc = _input.Document;
        foreach (var m in doc.Members)
        {
            if (m.Key is not ("format" or "kind") && Array.IndexOf(TopKeys, m.Key) < 0)
            {
                _input.Report(_input.Error(m.Line, m.Key, $"unknown key (a level has {string.Join(", ", TopKeys)})"));
            }
        }

        var top = new Nodes(doc.Line);
        if (!doc.TryGetMember("finish", out var finish) || finish.Value.Kind != JsonKind.Number || !(Parse(finish.Value) > 0))
        {
            throw _input.Error(finish.Value?.Line ?? doc.Line, "finish", "the z of the finish line, a number above 0, is missing");
        }

        _finish = Parse(finish.Value);
        Track(new Nodes(finish.Line));
        if (doc.TryGetMember("rows", out var rows))
        {
            if (rows.Value.Kind != JsonKind.Array)
            {
                throw _input.Error(rows.Line, "rows", $"a list of rows (\"28 wall ...\") is expected, found {rows.Value.Describe()}");
            }

            for (var i = 0; i < rows.Value.Items.Count; i++)
            {
                var row = rows.Value.Items[i];
                var field = $"rows[{i}]";
                try
                {
                    if (row.Kind != JsonKind.String)
                    {
                        throw _input.Error(row.Line, field, $"a row is a string of words (\"28 wall ...\"), found {row.Describe()}");
                    }

                    Row(row.Text, row.Line, field);
                }
                catch (ContentException e)
                {
                    _input.Report(e);
                }
            }
        }

        if (doc.TryGetMember("objects", out var objects))
        {
            if (objects.Value.Kind != JsonKind.Array)
            {
                throw _input.Error(objects.Line, "objects", $"a list of objects in the full form is expected, found {objects.Value.Describe()}");
            }

            _children.AddRange(objects.Value.Items);
        }

        _children.Add(new Nodes(finish.Line).Obj(("name", top.Str("FinishLine")), ("instance", top.Str("@track/finish")), ("position", new Nodes(finish.Line).Vec(0, 0, _finish))));
        var components = doc.TryGetMember("components", out var c) ? c.Value : null;
        var start = Text(doc, "start");
        var look = Text(doc, "look");
        if (look is null)
        {
            // No look: the game scene's own, and the starting colour on a theme of the level's own.
            if (start is not null)
            {
                var line = doc.TryGetMember("start", out var s) ? s.Line : doc.Line;
                var theme = new Nodes(line).Component("LevelTheme", ("StartColor", new Nodes(line).Str(start)));
                components = JsonNode.Array(components is null ? [theme] : [theme, .. components.Items], line);
            }

            return top.Obj(("name", top.Str(_root)), ("components", components), ("children", top.List(_children)));
        }

        // A look is a template whose root carries the level's theme: the level is an instance of it.
        doc.TryGetMember("look", out var lookMember);
        var l = new Nodes(lookMember.Line);
        return top.Obj(
            ("instance", l.Str("@looks/" + look)),
            ("name", top.Str(_root)),
            ("overrides", start is null ? null : l.Obj((":LevelTheme.StartColor", l.Str(start)))),
            ("components", components),
            ("children", top.List(_children)));
    }

    /// <summary>An optional string at the top: a look's name, a colour.</summary>
    private string? Text(JsonNode doc, string key)
    {
        if (!doc.TryGetMember(key, out var m))
        {
            return null;
        }

        if (m.Value.Kind != JsonKind.String || m.Value.Text.Length == 0)
        {
            throw _input.Error(m.Line, key, $"a name is expected, found {m.Value.Describe()}");
        }

        if (key == "start" && !_colours.Contains(m.Value.Text))
        {
            throw _input.Error(m.Line, key, $"\"{m.Value.Text}\" is not a colour ({string.Join(", ", Known())})");
        }

        if (key == "look" && !_input.Library.TemplatesIn("looks").Contains("looks/" + m.Value.Text))
        {
            var looks = new List<string>();
            foreach (var t in _input.Library.TemplatesIn("looks"))
            {
                looks.Add(t["looks/".Length..]);
            }

            throw _input.Error(m.Line, key, $"there is no look \"{m.Value.Text}\" in looks/ ({string.Join(", ", looks)})");
        }

        return m.Value.Text;
    }

    private List<string> Known()
    {
        var known = new List<string>(_colours);
        known.Sort(StringComparer.Ordinal);
        return known;
    }

    private static double Parse(JsonNode number) =>
        double.Parse(number.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The track from z = -20 to 40 past the finish, its rails, and a stripe every 12 units from z = 10.</summary>
    private void Track(Nodes n)
    {
        var end = _finish + RunOut;
        var length = end - TrackStart;
        var middle = (TrackStart + end) / 2;
        _children.Add(Plain(n, "Track", n.Vec(0, -1.5, middle), n.Vec(2 * TrackHalf, 1, length), "mat:Track"));
        _children.Add(Plain(n, "RailL", n.Vec(-TrackHalf - 0.5, -0.6, middle), n.Vec(1, 0.8, length), "mat:Rail"));
        _children.Add(Plain(n, "RailR", n.Vec(TrackHalf + 0.5, -0.6, middle), n.Vec(1, 0.8, length), "mat:Rail"));
        var k = 0;
        for (var z = 10.0; z < end; z += 12)
        {
            _children.Add(Plain(n, $"Stripe{k++}", n.Vec(0, -0.99, z), n.Vec(2 * TrackHalf, 0.02, 0.5), "mat:TrackLine"));
        }
    }

    private static JsonNode Plain(Nodes n, string name, JsonNode position, JsonNode scale, string material, string? mesh = null) =>
        n.Obj(
            ("name", n.Str(name)),
            ("position", position),
            ("scale", scale),
            ("components", n.List(n.Component("MeshRenderer", ("Mesh", mesh is null ? null : n.Str(mesh)), ("SharedMaterial", n.Str(material))))));

    private void Row(string text, int line, string field)
    {
        var clauses = text.Split(',');
        var words = new Words(clauses[0], p => _input.Error(line, field, $"{p} in \"{text}\""));
        var z = words.Number("the row's z (its first word)");
        var kind = words.Word("the row's kind (wall, block, gate, gates, enemy, twin)");
        var n = new Nodes(line);
        var row = new RowContext(this, n, z, text, line, field, clauses);
        switch (kind)
        {
            case "wall":
                row.Wall(words);
                break;
            case "block":
                row.Block(words);
                break;
            case "gate":
                row.Gate(words);
                break;
            case "gates":
                row.Gates(words);
                break;
            case "enemy":
                row.Enemy(words);
                break;
            case "twin":
                row.Twin(words);
                break;
            default:
                throw words.Error($"\"{kind}\" is not a kind of row (wall, block, gate, gates, enemy, twin)");
        }
    }

    /// <summary>A colour of the palette: a block material of its name and a gate material "Gate" + name.</summary>
    private string Colour(Words words, string what)
    {
        var word = words.Word(what);
        if (!_colours.Contains(word))
        {
            throw words.Error($"\"{word}\" is not a colour ({string.Join(", ", Known())})");
        }

        return word;
    }

    private JsonNode Obstacle(Nodes n, string colour, double x, double z, double width, double depth) =>
        n.Obj(
            ("name", n.Str($"Obstacle{colour}{_obstacles++}")),
            ("instance", n.Str("@track/block")),
            ("tag", n.Str(colour)),
            ("position", n.Vec(x, 0, z)),
            ("scale", n.Vec(width, 2, depth)),
            ("overrides", n.Obj((":MeshRenderer.SharedMaterial", n.Str("mat:" + colour)))));

    /// <summary>A low stud where a mover turns (one for all the movers turning about one point).</summary>
    public JsonNode? Pivot(Nodes n, double x, double z) =>
        _decorations.Add(("Pivot", Nodes.Round(x), Nodes.Round(z), 0))
            ? Plain(n, $"Pivot{_pivots++}", n.Vec(x, -0.825, z), n.Vec(1, 0.175, 1), "mat:Rail", "mesh:Cylinder")
            : null;

    /// <summary>A disc on the track that shows a carousel's ring (one for the blocks of one carousel).</summary>
    public JsonNode? Disc(Nodes n, double x, double z, double diameter) =>
        _decorations.Add(("Turntable", Nodes.Round(x), Nodes.Round(z), Nodes.Round(diameter)))
            ? Plain(n, $"Turntable{_pivots++}", n.Vec(x, -0.985, z), n.Vec(diameter, 0.01, diameter), "mat:TrackLine", "mesh:Cylinder")
            : null;
}
