namespace Tintail.Engine;

/// <summary>The kinds of value a content file holds.</summary>
public enum JsonKind
{
    /// <summary>null.</summary>
    Null,
    /// <summary>true or false: <see cref="JsonNode.Bool"/>.</summary>
    Bool,
    /// <summary>A number, its text as written in <see cref="JsonNode.Text"/>.</summary>
    Number,
    /// <summary>A string: <see cref="JsonNode.Text"/>.</summary>
    String,
    /// <summary>A list of values: <see cref="JsonNode.Items"/>.</summary>
    Array,
    /// <summary>Keyed members in file order: <see cref="JsonNode.Members"/>.</summary>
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

    /// <summary>What the value is, which says which of <see cref="Text"/>, <see cref="Bool"/>, <see cref="Items"/> and <see cref="Members"/> holds it.</summary>
    public JsonKind Kind { get; }

    /// <summary>The line, from 1, the value starts on.</summary>
    public int Line { get; }

    /// <summary>The column, from 1, the value starts at.</summary>
    public int Column { get; }

    /// <summary>The string value, or the number as written.</summary>
    public string Text { get; private init; } = "";

    /// <summary>The value of a <see cref="JsonKind.Bool"/>; false for other kinds.</summary>
    public bool Bool { get; private init; }

    /// <summary>The values of an array, in order; empty for other kinds.</summary>
    public IReadOnlyList<JsonNode> Items { get; private init; } = NoItems;

    /// <summary>The members of an object, in file order (the parser rejects a repeated key); empty for other kinds.</summary>
    public IReadOnlyList<JsonMember> Members { get; private init; } = NoMembers;

    // The parser makes nodes, and so may a template form (ITemplateForm) that writes the full form of a
    // shorter file: it gives each node the line of the text it came from.

    /// <summary>A null at <paramref name="line"/> and <paramref name="column"/>.</summary>
    public static JsonNode Null(int line, int column = 1) => new(JsonKind.Null, line, column);

    /// <summary>A true or false at <paramref name="line"/>.</summary>
    public static JsonNode Boolean(bool value, int line, int column = 1) => new(JsonKind.Bool, line, column) { Bool = value };

    /// <summary>A number as written (<paramref name="text"/> in the invariant culture, "2.5", "-3").</summary>
    public static JsonNode Number(string text, int line, int column = 1) => new(JsonKind.Number, line, column) { Text = text };

    /// <summary>A number, written in its shortest exact form.</summary>
    public static JsonNode Number(double value, int line, int column = 1) =>
        Number(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), line, column);

    /// <summary>A string at <paramref name="line"/> (<paramref name="text"/> already unescaped).</summary>
    public static JsonNode String(string text, int line, int column = 1) => new(JsonKind.String, line, column) { Text = text };

    /// <summary>An array of <paramref name="items"/> (the list is kept, not copied) starting at <paramref name="line"/>.</summary>
    public static JsonNode Array(List<JsonNode> items, int line, int column = 1) => new(JsonKind.Array, line, column) { Items = items };

    /// <summary>An object of <paramref name="members"/> (the list is kept, not copied) starting at <paramref name="line"/>.</summary>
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

    /// <summary>A short form for messages: a quoted string, a number as written, or <see cref="Describe"/>.</summary>
    public override string ToString() => Kind switch
    {
        JsonKind.String => "\"" + Text + "\"",
        JsonKind.Number => Text,
        _ => Describe(),
    };
}
