using System.Globalization;
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>The pointer of a searched world: the search sets it before each frame, as a finger would.</summary>
internal sealed class SolverPointer : IInputSource
{
    public bool Down;
    public bool WentDown;
    public bool WentUp;
    public Vec2 Position;

    public void Poll(InputFrame frame)
    {
        frame.PointerDown = Down;
        frame.PointerWentDown = WentDown;
        frame.PointerWentUp = WentUp;
        frame.PointerPosition = Position;
        WentDown = false;
        WentUp = false;
    }
}

/// <summary>A level to solve: one of the game's, by number, or a level file from anywhere.</summary>
public sealed class LevelToSolve
{
    private LevelToSolve(int number, string? file)
    {
        Number = number;
        File = file;
    }

    /// <summary>The level's number in the game's list (1 for the first), or 0 for a file.</summary>
    public int Number { get; }

    /// <summary>The level file read from outside the game's list, or null.</summary>
    public string? File { get; }

    public static LevelToSolve Numbered(int number) =>
        number >= 1 ? new LevelToSolve(number, null) : throw new ArgumentOutOfRangeException(nameof(number), "levels are numbered from 1");

    public static LevelToSolve FromFile(string path) => new(0, Path.GetFullPath(path));

    public override string ToString() => File ?? string.Create(CultureInfo.InvariantCulture, $"level {Number}");
}

/// <summary>
/// One world of the game scene playing one level, with the head, the twins and the level's colliders at
/// hand. Made the way the headless runner makes its worlds (seed 1, frames of 1/60 s), without the
/// desktop's services, so that it can be copied.
/// </summary>
internal sealed class SolverWorld
{
    public const float Dt = 1f / 60f;
    public const int ScreenWidth = 720;
    public const float PointerY = 900;

    private SolverWorld(World world, int levelIndex)
    {
        World = world;
        LevelIndex = levelIndex;
        Pointer = world.Input.Source as SolverPointer ?? new SolverPointer();
        Refind();
    }

    /// <summary>A world of the game scene that has played its first frame (a replay's), to read the level and the snakes from.</summary>
    public static SolverWorld Of(World world, int levelIndex) => new(world, levelIndex);

    public World World { get; }

    public int LevelIndex { get; }

    public SolverPointer Pointer { get; }

    public SnakeHead Head { get; private set; } = null!;

    public List<SecondSnakeHead> Twins { get; } = [];

    public SceneObject? Level { get; private set; }

    /// <summary>Makes the game scene with the level in it, before its first frame.</summary>
    /// <exception cref="SolverException">The content, the scene or the level cannot be loaded.</exception>
    public static SolverWorld Create(LevelToSolve level, string contentRoot)
    {
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = contentRoot, Seed = 1 });
        var library = ContentLibrary.Of(world)!;
        SceneObject? template = null;
        if (level.File is { } file)
        {
            try
            {
                template = library.TemplateFromFile(file).Roots[0];
            }
            catch (ContentException e)
            {
                throw new SolverException(e.Message);
            }
        }

        world.Settings.SetInt(GameManagerSlither.CurrentLevelKey, level.File is null ? level.Number - 1 : 0);
        world.Input.ScreenSize = new Vec2(ScreenWidth, 1280);
        world.Input.Source = new SolverPointer();
        if (!world.Scenes.LoadNow("Game"))
        {
            throw new SolverException($"the game scene does not load: {LastError(world)}");
        }

        var manager = world.Find<GameManagerSlither>() ?? throw new SolverException("the game scene has no GameManagerSlither");
        if (template is not null)
        {
            manager.LevelObject = [template];
        }
        else if (level.Number > manager.LevelObject.Length)
        {
            throw new SolverException(string.Create(CultureInfo.InvariantCulture, $"there is no level {level.Number}: the game has {manager.LevelObject.Length}"));
        }

        // The manager's start clones the level; the head starts after it.
        world.Step(Dt);
        var solver = new SolverWorld(world, level.File is null ? level.Number - 1 : 0);
        if (solver.Level is null)
        {
            throw new SolverException($"the level was not played: {LastError(world)}");
        }

        return solver;
    }

    private static string LastError(World world)
    {
        for (var i = world.Log.Lines.Count - 1; i >= 0; i--)
        {
            if (world.Log.Lines[i].Level == LogLevel.Error)
            {
                return world.Log.Lines[i].Text;
            }
        }

        return "see the log";
    }

    /// <summary>The same level in a copy of this world, as it stands now.</summary>
    public SolverWorld Copy(WorldCopier copier) => new(copier.Copy(World), LevelIndex);

    private void Refind()
    {
        Head = SnakeHead.InstanceIn(World)!;
        Level = GameManagerSlither.InstanceIn(World)?.PlayedLevel;
        Twins.Clear();
        Level?.GetAllInChildren(Twins, includeInactive: true);
    }

    public long Frame => World.Clock.Frame;

    public bool Finished => World.Settings.GetInt(GameManagerSlither.CurrentLevelKey) > LevelIndex;

    /// <summary>The player's head, or a twin's, is gone.</summary>
    public bool Dead
    {
        get
        {
            if (!Head.Object.ActiveSelf)
            {
                return true;
            }

            foreach (var t in Twins)
            {
                if (!t.Object.ActiveSelf)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>A twin switched on and waiting for its start: a finger held then would throw it aside.</summary>
    public bool TwinWaiting
    {
        get
        {
            foreach (var t in Twins)
            {
                if (t.Object.ActiveInHierarchy && !t.isStartMovement)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The snakes that steer now: the player's head, and each twin that runs.</summary>
    public List<Runner> Runners()
    {
        var list = new List<Runner>();
        if (Head.Object.ActiveInHierarchy)
        {
            list.Add(new Runner(Head.Transform.Position, Head.Object.Tag, Head.ClampPos, 1f, Radius(Head.Object), Head.Object));
        }

        foreach (var t in Twins)
        {
            if (t.Object.ActiveInHierarchy && t.isStartMovement)
            {
                list.Add(new Runner(t.Transform.Position, t.Object.Tag, t.ClampPos, t.mirror ? -1f : 1f, Radius(t.Object), t.Object));
            }
        }

        return list;
    }

    private static float Radius(SceneObject head) =>
        head.Get<SphereCollider>() is { } s ? s.WorldRadius : head.Get<Collider>()?.WorldBounds.Extents.X ?? 1f;
}

/// <summary>A steering snake's head: where it is, its colour, the range it steers in, which way the drag moves it.</summary>
internal readonly record struct Runner(Vec3 Position, string Tag, Vec2 Clamp, float Sign, float Radius, SceneObject Object);

/// <summary>A level that cannot be searched at all (it does not load); the message says why.</summary>
public sealed class SolverException(string message) : Exception(message);
