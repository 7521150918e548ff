using System.Globalization;

namespace Tintail.Game.LevelFiles;

/// <summary>Small makers of content nodes, all at one line of the text they stand for.</summary>
internal readonly struct Nodes(int line)
{
    public int Line { get; } = line;

    public JsonNode Str(string text) => JsonNode.String(text, Line);

    /// <summary>A number rounded to hundredths (the level form's precision), written shortest.</summary>
    public JsonNode Num(double value) => JsonNode.Number(Round(value), Line);

    /// <summary>A number as the 32-bit float a field will hold, unrounded (a speed, a period).</summary>
    public JsonNode Exact(double value) => JsonNode.Number(((float)value).ToString("R", CultureInfo.InvariantCulture), Line);

    public JsonNode Bool(bool value) => JsonNode.Boolean(value, Line);

    public JsonNode Vec(double x, double y, double z) => JsonNode.Array([Num(x), Num(y), Num(z)], Line);

    public JsonNode Vec(double x, double y) => JsonNode.Array([Num(x), Num(y)], Line);

    public JsonNode List(params JsonNode[] items) => JsonNode.Array([.. items], Line);

    public JsonNode List(List<JsonNode> items) => JsonNode.Array(items, Line);

    public JsonNode Obj(params (string Key, JsonNode? Value)[] members)
    {
        var list = new List<JsonMember>(members.Length);
        foreach (var (key, value) in members)
        {
            if (value is not null)
            {
                list.Add(new JsonMember(key, Line, value));
            }
        }

        return JsonNode.Object(list, Line);
    }

    /// <summary>A component: its type and authored fields.</summary>
    public JsonNode Component(string type, params (string Key, JsonNode? Value)[] fields)
    {
        var all = new (string, JsonNode?)[fields.Length + 1];
        all[0] = ("type", Str(type));
        Array.Copy(fields, 0, all, 1, fields.Length);
        return Obj(all);
    }

    /// <summary>
    /// Rounded to hundredths as the figures of a level are written (half away from zero, on the decimal
    /// digits the number prints with), so that 2.575 is 2.58 and a row's edges add up as written.
    /// </summary>
    public static double Round(double value)
    {
        var rounded = Math.Round(value, 2, MidpointRounding.AwayFromZero);
        return rounded == 0 ? 0 : rounded;
    }

    public static string Text(double value) => Round(value).ToString("0.##", CultureInfo.InvariantCulture);
}
