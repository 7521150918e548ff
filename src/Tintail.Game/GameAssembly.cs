namespace Tintail.Game;

/// <summary>Marks the game assembly, whose component types content files name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
