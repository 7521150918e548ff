namespace Tintail.Game.Tests;

/// <summary>Twin sections and enemy snakes for code-built levels, authored as the level content does.</summary>
internal static class SnakeSketches
{
    public const string TwinRoot = "Twin";
    public const string TwinHead = "SnakePlayerTwin";

    /// <summary>
    /// A switched-off twin snake of colour <paramref name="colour"/> whose head stands at
    /// <paramref name="at"/>, with an opening trigger at <paramref name="openZ"/> that narrows the
    /// player's range to <paramref name="playerClamps"/> and, if given, a closing trigger at
    /// <paramref name="closeZ"/>.
    /// </summary>
    public static LevelSketch Twin(this LevelSketch l, string colour, Vec3 at, bool mirror = false, Vec2? clamp = null,
        float openZ = 1f, float? closeZ = null, Vec2? playerClamps = null, float speed = 5f)
    {
        var root = l.Add(TwinRoot, 0, 0);
        root.SetActive(false);
        var body = root.Add<SecondSnake>();
        body.anothercolor = colour;
        body.speed = speed;
        body.referenceScale = 1f;
        body.pieceDistanceWithScale = 1f;
        body.snakePartTemplate = PieceTemplate<SecondPiece>("TwinPiece", (p, m) => p.thimesh = m);
        var burst = new SceneObject("TwinBurst");
        burst.Add<ParticleRenderer>().SharedMaterial = new Material("TwinBurst", Rgba.White);
        body.Effectend = burst;

        var (headObject, mesh) = Ball(TwinHead, "TwinHead");
        headObject.SetParent(root, keepWorldPose: false);
        headObject.Transform.LocalPosition = at;
        var head = headObject.Add<SecondSnakeHead>();
        head.mirror = mirror;
        head.thismesh = mesh;
        head.ClampPos = clamp ?? new Vec2(0, 15);
        head.snakeParameters = body;
        head.snakeHeadObj = headObject;
        body.SnakeHead = head;

        var open = l.Add("TwinStart", 0, openZ);
        open.Add<BoxCollider>().Size = new Vec3(40, 6, 0.5f);
        var section = open.Add<Setactiveg>();
        section.Snakeobj = root;
        section.Clamps = playerClamps ?? new Vec2(-15, 0);
        if (closeZ is { } z)
        {
            var close = l.Add("TwinEnd", 0, z);
            close.Add<BoxCollider>().Size = new Vec3(40, 6, 0.5f);
            close.Add<Deact>();
        }

        return l;
    }

    /// <summary>An enemy snake of colour <paramref name="colour"/> with its head at <paramref name="at"/>, facing along <paramref name="yaw"/> degrees.</summary>
    public static LevelSketch Enemy(this LevelSketch l, string colour, Vec3 at, string name = "Enemy", string headName = "ObstacleHead", float yaw = 0f)
    {
        var root = l.Add(name, at.X, at.Z);
        root.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);
        var body = root.Add<EnemySnake>();
        body.color = colour;
        body.referenceScale = 1f;
        body.pieceDistanceWithScale = 1f;
        body.snakePartTemplate = PieceTemplate<EnemyPiece>("EnemyPiece", (p, m) => p.thismesh = m);

        var (headObject, mesh) = Ball(headName, "EnemyHead");
        headObject.SetParent(root, keepWorldPose: false);
        var head = headObject.Add<EnemySnakeHead>();
        head.thismesh = mesh;
        head.ClampPos = new Vec2(at.X, at.X); // held where it was placed
        head.snakeParameters = body;
        head.snakeHeadObj = headObject;
        body.SnakeHead = head;
        return l;
    }

    public static SceneObject TwinRootOf(GameWorld g) => g.Manager.PlayedLevel!.Child(TwinRoot)!;

    public static SecondSnakeHead TwinHeadOf(GameWorld g) => TwinRootOf(g).Child(TwinHead)!.Get<SecondSnakeHead>()!;

    public static SecondSnake TwinBodyOf(GameWorld g) => TwinRootOf(g).Get<SecondSnake>()!;

    public static EnemySnake EnemyOf(GameWorld g, string name = "Enemy") => g.Manager.PlayedLevel!.Child(name)!.Get<EnemySnake>()!;

    public static Rgba Shown(Transform element) =>
        element.Object.Get<SecondPiece>()?.thimesh?.Material.Color
        ?? element.Object.Get<EnemyPiece>()?.thismesh?.Material.Color
        ?? element.Object.Get<Piece>()?.thimesh?.Material.Color
        ?? element.Object.Get<MeshRenderer>()!.Material.Color;

    /// <summary>A game whose level is <paramref name="author"/>'s, played in <paramref name="colour"/>.</summary>
    public static GameWorld Play(Func<LevelSketch, LevelSketch> author, string colour = "Red", params (string Key, int Value)[] stored) =>
        new(new SceneSetup { CurrentColor = colour, Levels = () => [author(new LevelSketch("Level0")).Root] }, stored);

    /// <summary>Steps until the twin has been switched on and has started to move.</summary>
    public static SecondSnakeHead StepUntilTwinMoves(GameWorld g)
    {
        g.StepUntil(() => g.Manager.PlayedLevel?.Child(TwinRoot) is { ActiveSelf: true } && TwinHeadOf(g).isStartMovement, 300);
        return TwinHeadOf(g);
    }

    private static SceneObject PieceTemplate<T>(string name, Action<T, MeshRenderer> bind)
        where T : Component, new()
    {
        var (t, mesh) = Ball(name, name);
        bind(t.Add<T>(), mesh);
        return t;
    }

    /// <summary>An object named <paramref name="name"/> with a white sphere (material <paramref name="material"/>) and a sphere collider.</summary>
    private static (SceneObject Object, MeshRenderer Mesh) Ball(string name, string material)
    {
        var o = new SceneObject(name);
        var mesh = o.Add<MeshRenderer>();
        mesh.Mesh = Mesh.Sphere;
        mesh.SharedMaterial = new Material(material, Rgba.White);
        o.Add<SphereCollider>();
        return (o, mesh);
    }
}

/// <summary>Records the names of the objects that touch its own.</summary>
public sealed class ContactProbe : Component
{
    public List<string> Seen { get; } = [];

    protected override void OnTriggerContact(Collider other) => Seen.Add(other.Object.Name);
}
