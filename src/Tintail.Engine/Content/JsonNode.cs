namespace Tintail.Engine;

/// <summary>The kinds of value a content file holds.</summary>
public enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One member of a JSON object: its key, the line the key is on, and its value.</summary>
public readonly record struct JsonMember(string Key, int Line, JsonNode Value);

/// <summary>
/// A parsed JSON value with the line and column it starts on, so that every content error can name
/// where it is. Objects keep their members in file order; numbers keep their text so that whole
/// numbers convert exactly.
/// </summary>
public sealed class JsonNode
{
    private static readonly List<JsonNode> NoItems = [];
    private static readonly List<JsonMember> NoMembers = [];

    private JsonNode(JsonKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public JsonKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The string value, or the number as written.</summary>
    public string Text { get; private init; } = "";

    public bool Bool { get; private init; }

    public IReadOnlyList<JsonNode> Items { get; private init; } = NoItems;

    public IReadOnlyList<JsonMember> Members { get; private init; } = NoMembers;

    // The parser makes nodes, and so may a template form (ITemplateForm) that writes the full form of a
    // shorter file: it gives each node the line of the text it came from.

    public static JsonNode Null(int line, int column = 1) => new(JsonKind.Null, line, column);

    public static JsonNode Boolean(bool value, int line, int column = 1) => new(JsonKind.Bool, line, column) { Bool = value };

    /// <summary>A number as written (<paramref name="text"/> in the invariant culture, "2.5", "-3").</summary>
    public static JsonNode Number(string text, int line, int column = 1) => new(JsonKind.Number, line, column) { Text = text };

    /// <summary>A number, written in its shortest exact form.</summary>
    public static JsonNode Number(double value, int line, int column = 1) =>
        Number(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), line, column);

    public static JsonNode String(string text, int line, int column = 1) => new(JsonKind.String, line, column) { Text = text };

    public static JsonNode Array(List<JsonNode> items, int line, int column = 1) => new(JsonKind.Array, line, column) { Items = items };

    public static JsonNode Object(List<JsonMember> members, int line, int column = 1) => new(JsonKind.Object, line, column) { Members = members };

    /// <summary>The value of member <paramref name="key"/> of an object, or null.</summary>
    public JsonNode? Get(string key)
    {
        foreach (var m in Members)
        {
            if (m.Key == key)
            {
                return m.Value;
            }
        }

        return null;
    }

    /// <summary>The member <paramref name="key"/> of an object, with its key line.</summary>
    public bool TryGetMember(string key, out JsonMember member)
    {
        foreach (var m in Members)
        {
            if (m.Key == key)
            {
                member = m;
                return true;
            }
        }

        member = default;
        return false;
    }

    /// <summary>How the value reads in an error message: "a string", "an array", ...</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Number => "the number " + Text,
        JsonKind.String => "the string \"" + Text + "\"",
        JsonKind.Array => $"an array of {Items.Count}",
        _ => "an object",
    };

    public override string ToString() => Kind switch
    {
        JsonKind.String => "\"" + Text + "\"",
        JsonKind.Number => Text,
        _ => Describe(),
    };
}
