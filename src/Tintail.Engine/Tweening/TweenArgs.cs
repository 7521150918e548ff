using System.Globalization;

namespace Tintail.Engine;

/// <summary>What a <see cref="TweenValue"/> holds.</summary>
public enum TweenValueKind
{
    /// <summary>A number: <see cref="TweenValue.Number"/>.</summary>
    Number,
    /// <summary>An <see cref="EaseType"/>, its number in <see cref="TweenValue.Number"/>.</summary>
    Ease,
    /// <summary>A <see cref="LoopType"/>, its number in <see cref="TweenValue.Number"/>.</summary>
    Loop,
    /// <summary>A <see cref="Engine.Space"/>, its number in <see cref="TweenValue.Number"/>.</summary>
    Space,
    /// <summary>A boolean: <see cref="TweenValue.Number"/> is 1 for true, 0 for false.</summary>
    Bool,
    /// <summary>A string: <see cref="TweenValue.Text"/> (an argument's name, or an ease, loop or space given by name).</summary>
    Text,
}

/// <summary>
/// One value of a tween's argument table. Numbers (int, float, double), ease and loop types, spaces,
/// booleans and strings convert to it implicitly, so a table is written as plain pairs without boxing.
/// </summary>
public readonly struct TweenValue : IEquatable<TweenValue>
{
    private TweenValue(TweenValueKind kind, float number, string? text)
    {
        Kind = kind;
        Number = number;
        Text = text;
    }

    /// <summary>What the value holds, which says whether to read <see cref="Number"/> or <see cref="Text"/>.</summary>
    public TweenValueKind Kind { get; }

    /// <summary>The number; for enumerations, the member's number.</summary>
    public float Number { get; }

    /// <summary>The string, for <see cref="TweenValueKind.Text"/>; null for every other kind.</summary>
    public string? Text { get; }

    /// <summary>A number.</summary>
    public static implicit operator TweenValue(float v) => new(TweenValueKind.Number, v, null);

    /// <summary>A number (exact up to 2²⁴).</summary>
    public static implicit operator TweenValue(int v) => new(TweenValueKind.Number, v, null);

    /// <summary>A number, rounded to single precision.</summary>
    public static implicit operator TweenValue(double v) => new(TweenValueKind.Number, (float)v, null);

    /// <summary>An easing curve.</summary>
    public static implicit operator TweenValue(EaseType v) => new(TweenValueKind.Ease, (int)v, null);

    /// <summary>A loop type.</summary>
    public static implicit operator TweenValue(LoopType v) => new(TweenValueKind.Loop, (int)v, null);

    /// <summary>The axes a move is measured along.</summary>
    public static implicit operator TweenValue(Space v) => new(TweenValueKind.Space, (int)v, null);

    /// <summary>A boolean.</summary>
    public static implicit operator TweenValue(bool v) => new(TweenValueKind.Bool, v ? 1f : 0f, null);

    /// <summary>A string: a name, or an ease, loop or space given by name (matched without regard to case).</summary>
    public static implicit operator TweenValue(string v) => new(TweenValueKind.Text, 0f, v);

    /// <summary>Same kind and same content (see <see cref="Equals(TweenValue)"/>).</summary>
    public static bool operator ==(TweenValue a, TweenValue b) => a.Equals(b);

    /// <summary>Different kind or content.</summary>
    public static bool operator !=(TweenValue a, TweenValue b) => !a.Equals(b);

    /// <summary>Same kind, same number and same text (ordinal); a number and an ease of the same value differ.</summary>
    public bool Equals(TweenValue other) =>
        Kind == other.Kind && Number.Equals(other.Number) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    /// <summary>True for a <see cref="TweenValue"/> equal to this one.</summary>
    public override bool Equals(object? obj) => obj is TweenValue v && Equals(v);

    /// <summary>A hash over the kind, number and text, consistent with <see cref="Equals(TweenValue)"/>.</summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Number, Text);

    /// <summary>The value as a log shows it: an invariant number, a member name, true/false, or a quoted string.</summary>
    public override string ToString() => Kind switch
    {
        TweenValueKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        TweenValueKind.Ease => ((EaseType)(int)Number).ToString(),
        TweenValueKind.Loop => ((LoopType)(int)Number).ToString(),
        TweenValueKind.Space => ((Space)(int)Number).ToString(),
        TweenValueKind.Bool => Number != 0f ? "true" : "false",
        _ => $"\"{Text}\"",
    };
}

/// <summary>
/// A tween's named arguments, in the order they were given. Names are matched without regard to case.
/// Known names: "x", "y", "z" (amounts or target values per axis), "time" (seconds, default 1),
/// "delay" (seconds before the tween begins, default 0), "easetype" (an <see cref="EaseType"/>, its number
/// or its name; default linear), "looptype" (a <see cref="LoopType"/>, its number or its name; default
/// none) and, for move-by, "space" (<see cref="Space.Self"/>, the default, or <see cref="Space.World"/>).
/// </summary>
public sealed class TweenArgs
{
    private string[] _names;
    private TweenValue[] _values;

    /// <summary>An empty table with room for <paramref name="capacity"/> pairs before it grows (at least 1).</summary>
    public TweenArgs(int capacity = 6)
    {
        capacity = Math.Max(1, capacity);
        _names = new string[capacity];
        _values = new TweenValue[capacity];
    }

    /// <summary>The number of pairs, repeated names included.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Builds a table from name, value pairs: <c>TweenArgs.Hash("x", 1, "time", 0.5f, "easetype", ease)</c>.
    /// </summary>
    /// <exception cref="ArgumentException">An odd number of items, or a name that is not a non-empty string.</exception>
    public static TweenArgs Hash(params ReadOnlySpan<TweenValue> pairs)
    {
        if (pairs.Length % 2 != 0)
        {
            throw new ArgumentException($"Tween arguments come in name, value pairs; got {pairs.Length} items.", nameof(pairs));
        }

        var args = new TweenArgs(pairs.Length / 2);
        for (var i = 0; i < pairs.Length; i += 2)
        {
            var name = pairs[i];
            if (name.Kind != TweenValueKind.Text || string.IsNullOrEmpty(name.Text))
            {
                throw new ArgumentException($"Tween argument {i / 2} has no name (got {name}).", nameof(pairs));
            }

            args.Add(name.Text, pairs[i + 1]);
        }

        return args;
    }

    /// <summary>Appends a named value (a later value of the same name wins when the tween reads the table).</summary>
    public TweenArgs Add(string name, TweenValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Count == _names.Length)
        {
            Array.Resize(ref _names, Count * 2);
            Array.Resize(ref _values, Count * 2);
        }

        _names[Count] = name;
        _values[Count] = value;
        Count++;
        return this;
    }

    /// <summary>The name of the pair at <paramref name="index"/>, as it was given (case kept).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not in [0, <see cref="Count"/>).</exception>
    public string NameAt(int index) => (uint)index < (uint)Count ? _names[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The value of the pair at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not in [0, <see cref="Count"/>).</exception>
    public TweenValue ValueAt(int index) => (uint)index < (uint)Count ? _values[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True when some pair is named <paramref name="name"/> (without regard to case).</summary>
    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The last value given under <paramref name="name"/>.</summary>
    public bool TryGet(string name, out TweenValue value)
    {
        var i = IndexOf(name);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    /// <summary>"{x=1, time=0.5}", for logs.</summary>
    public override string ToString()
    {
        var parts = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            parts[i] = $"{_names[i]}={_values[i]}";
        }

        return "{" + string.Join(", ", parts) + "}";
    }

    private int IndexOf(string name)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            if (string.Equals(_names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
