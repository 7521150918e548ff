using System.Globalization;

namespace Tintail.Desktop.Tests;

/// <summary>
/// A small scene for driving the host: a puck that follows a held pointer (seen by a camera 10 units behind
/// it, with a marker behind the camera), a counter button in the top left
/// corner (133 × 67 screen pixels on the 720 × 1280 default screen) and a label showing a random draw.
/// </summary>
internal sealed class PuckScene : ISceneProvider
{
    public const string Name = "Puck";

    public static HostHooks Hooks(Action<LogLine>? sink = null) => new()
    {
        CreateWorld = o => new World(o) { Scenes = { Provider = new PuckScene() } },
        LogSink = sink,
    };

    public bool Has(string sceneName) => sceneName == Name;

    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
    {
        var board = new SceneObject("Board");
        var puck = new SceneObject("Puck");
        puck.SetParent(board);
        puck.Add<FollowPointer>();
        puck.Add<MeshRenderer>().SharedMaterial = new Material("Puck", new Rgba(1, 0, 0));
        var behind = new SceneObject("Behind");
        behind.SetParent(board);
        behind.Transform.Position = new Vec3(0, 0, -20);
        behind.Add<MeshRenderer>();
        roots.Add(board);

        // 10 units behind the board, looking along +z with the default 60 degrees.
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0, 0, -10);
        camera.Add<Camera>();
        roots.Add(camera);

        var ui = new SceneObject("Ui");
        ui.Add<Canvas>();
        ui.Add<Counter>();
        var add = new SceneObject("Add Button");
        add.SetParent(ui);
        var rect = add.Add<UiRect>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(200, 100));
        var button = add.Add<Button>();
        button.Target = ui;
        button.Operation = "Counter.Add";
        var label = new SceneObject("Count");
        label.SetParent(ui);
        label.Add<Label>().Text = "count 0";
        var draw = new SceneObject("Draw");
        draw.SetParent(ui);
        draw.Add<Label>();
        draw.Add<RandomDraw>();
        roots.Add(ui);
        yield return 1f;
    }
}

internal sealed class FollowPointer : Component
{
    protected override void OnTick()
    {
        if (Input.PointerHeld)
        {
            Transform.Position = new Vec3(Input.PointerPosition.X / 10f, 0, 0);
        }
    }
}

internal sealed class Counter : Component
{
    private static readonly AudioClip Beep = new("beep", 8000, new float[80]);
    private int _count;

    public void Add()
    {
        _count++;
        World.FindPath("Ui/Count")!.Get<Label>()!.Text = $"count {_count}";
        World.Audio.Play(Beep, 0.5f);
        if (_count == 2)
        {
            World.FindPath("Board/Puck")!.Get<MeshRenderer>()!.Material.Color = new Rgba(0, 0, 1);
        }
    }
}

internal sealed class RandomDraw : Component
{
    protected override void OnStart() =>
        Object.Get<Label>()!.Text = World.Random.Value().ToString(CultureInfo.InvariantCulture);
}
