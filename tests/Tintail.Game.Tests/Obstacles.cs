namespace Tintail.Game.Tests;

/// <summary>Obstacles for the mover tests, built detached and then added, as a level loads them.</summary>
internal static class Obstacles
{
    /// <summary>A live obstacle with a path mover and its set-up, configured before its creation runs.</summary>
    public static (SceneObject Obstacle, ScrMoveInPathsManagerHelper SetUp, ScrMoveInPathHelper Mover) PathObstacle(
        World world, Action<ScrMoveInPathsManagerHelper> configure, Vec3? at = null)
    {
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalPosition = at ?? Vec3.Zero;
        var mover = obj.Add<ScrMoveInPathHelper>();
        var setUp = obj.Add<ScrMoveInPathsManagerHelper>();
        configure(setUp);
        world.Add(obj);
        return (obj, setUp, mover);
    }

    /// <summary>A live obstacle carrying one component of type T, set before its creation runs.</summary>
    public static (SceneObject Obstacle, T Component) With<T>(World world, Action<T>? configure = null, Vec3? at = null)
        where T : Component, new()
    {
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalPosition = at ?? Vec3.Zero;
        var c = obj.Add<T>();
        configure?.Invoke(c);
        world.Add(obj);
        return (obj, c);
    }
}
