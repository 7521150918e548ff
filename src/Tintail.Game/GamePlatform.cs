namespace Tintail.Game;

/// <summary>
/// The running world, for the game's class-wide operations (priority draws, stored-setting properties,
/// analytics calls) that have no component to reach it through. The host binds it when it creates the
/// world; tests bind their own.
/// </summary>
public static class GamePlatform
{
    private static World? _world;

    public static World? World => _world;

    public static World Current => _world ?? throw new InvalidOperationException("No world is bound to the game.");

    public static void Bind(World world) => _world = world;
}
