namespace Tintail.Engine;

/// <summary>
/// A class-wide value with one copy per world: the key a class keeps in a static readonly field, while
/// the values live in the worlds (<c>key[world]</c>). Each world starts from the initial value, so no
/// world sees another's value.
/// </summary>
public sealed class PerWorld<T>
{
    private readonly Func<World, T> _initial;

    /// <summary>A value that each world makes for itself on first use.</summary>
    public PerWorld(Func<World, T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
    }

    internal T Initial(World world) => _initial(world);

    /// <summary>The value in <paramref name="world"/>.</summary>
    public T this[World world]
    {
        get => CellIn(world).Value;
        set => CellIn(world).Value = value;
    }

    private Cell CellIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.CellOf(this);
    }

    /// <summary>Where one world keeps its value (a class, so a write does not box).</summary>
    internal sealed class Cell(T value)
    {
        public T Value = value;
    }
}
