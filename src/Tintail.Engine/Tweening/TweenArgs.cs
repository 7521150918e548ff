using System.Globalization;

namespace Tintail.Engine;

/// <summary>What a <see cref="TweenValue"/> holds.</summary>
public enum TweenValueKind
{
    Number,
    Ease,
    Loop,
    Space,
    Bool,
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

    public TweenValueKind Kind { get; }

    /// <summary>The number; for enumerations, the member's number.</summary>
    public float Number { get; }

    public string? Text { get; }

    public static implicit operator TweenValue(float v) => new(TweenValueKind.Number, v, null);

    public static implicit operator TweenValue(int v) => new(TweenValueKind.Number, v, null);

    public static implicit operator TweenValue(double v) => new(TweenValueKind.Number, (float)v, null);

    public static implicit operator TweenValue(EaseType v) => new(TweenValueKind.Ease, (int)v, null);

    public static implicit operator TweenValue(LoopType v) => new(TweenValueKind.Loop, (int)v, null);

    public static implicit operator TweenValue(Space v) => new(TweenValueKind.Space, (int)v, null);

    public static implicit operator TweenValue(bool v) => new(TweenValueKind.Bool, v ? 1f : 0f, null);

    public static implicit operator TweenValue(string v) => new(TweenValueKind.Text, 0f, v);

    public static bool operator ==(TweenValue a, TweenValue b) => a.Equals(b);

    public static bool operator !=(TweenValue a, TweenValue b) => !a.Equals(b);

    public bool Equals(TweenValue other) =>
        Kind == other.Kind && Number.Equals(other.Number) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TweenValue v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(Kind, Number, Text);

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

    public TweenArgs(int capacity = 6)
    {
        capacity = Math.Max(1, capacity);
        _names = new string[capacity];
        _values = new TweenValue[capacity];
    }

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

    public string NameAt(int index) => (uint)index < (uint)Count ? _names[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public TweenValue ValueAt(int index) => (uint)index < (uint)Count ? _values[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>The last value given under <paramref name="name"/>.</summary>
    public bool TryGet(string name, out TweenValue value)
    {
        var i = IndexOf(name);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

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
