/*
 * Builds a demo scene wholly in code, together with the two components that animate it. Build is
 * an iterator that adds the 3D root, reports half progress, adds the UI root and then reports
 * completion, so the caller has to step it to the end to get both. The private helpers create each
 * object, parent it and then place it. The two halves meet only at run time: the button calls
 * DemoPanel.Paint by name, and Paint finds the sphere through the path "Track/Mover", so renaming
 * either object breaks the repaint without a compile error.
 */
namespace Tintail.Desktop;

/// <summary>
/// A small scene made in code ("Demo"): a lit track with coloured boxes, a translucent gate, a moving
/// sphere, particles, and a UI with a label, a fill bar, a slider and a button. The host falls back on it
/// while the game's content is not loaded; it shows every kind of thing the renderer draws.
/// </summary>
public sealed class BuiltInScenes : ISceneProvider
{
    public const string Demo = "Demo";

    public bool Has(string sceneName) => sceneName == Demo;

    /// <summary>
    /// Being an iterator, this runs nothing when called; the argument checks below throw at the
    /// first MoveNext, not at the call.
    /// </summary>
    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (sceneName != Demo)
        {
            throw new ArgumentException($"no built-in scene named \"{sceneName}\"", nameof(sceneName));
        }

        roots.Add(World3D());
        yield return 0.5f;
        roots.Add(Ui());
        yield return 1f;
    }

    private static SceneObject World3D()
    {
        var root = new SceneObject("Track");
        var camera = Child(root, "Main Camera", new Vec3(0, 5, -9));
        camera.Tag = "MainCamera";
        camera.Transform.LookAlong(new Vec3(0, -0.35f, 1), Vec3.UnitY);
        camera.Add<Camera>().FieldOfView = 60f;
        Child(root, "Light").Add<SceneLighting>();

        var ground = Child(root, "Ground", new Vec3(0, 0, 20));
        ground.Transform.LocalScale = new Vec3(0.8f, 1, 5);
        Renderer(ground, Mesh.Plane, new Rgba(0.93f, 0.93f, 0.96f));

        Rgba[] colours = [new(0.95f, 0.3f, 0.35f), new(0.3f, 0.6f, 0.95f), new(0.35f, 0.85f, 0.45f), new(0.98f, 0.8f, 0.25f)];
        for (var i = 0; i < 8; i++)
        {
            // Even boxes go left and odd ones right, at a distance of 1.2, 2.2 or 3.2 from the
            // centre line: i = 0 gives -1.2, i = 1 gives 2.2, i = 2 gives -3.2 and i = 3 gives
            // 1.2. The depth grows by 4 a box, from 3 to 31.
            var x = (i % 2 == 0 ? -1 : 1) * (1.2f + (i % 3));
            var box = Child(root, $"Obstacle {i}", new Vec3(x, 0.5f, 3 + (i * 4)));
            box.Transform.LocalEulerAngles = new Vec3(0, i * 20, 0);
            // Boxes 0, 3 and 6 become cylinders, while the colour repeats every four boxes, so
            // shape and colour do not change in step.
            Renderer(box, i % 3 == 0 ? Mesh.Cylinder : Mesh.Cube, colours[i % colours.Length]);
        }

        // The right side of the track is +x: a marker that must appear on the right of the screen.
        var right = Child(root, "Right Marker", new Vec3(3, 1, 2));
        right.Transform.LocalScale = new Vec3(0.5f, 2, 0.5f);
        Renderer(right, Mesh.Capsule, new Rgba(0.6f, 0.3f, 0.9f));

        var gate = Child(root, "ChangeColor Gate", new Vec3(0, 1.5f, 10));
        gate.Transform.LocalScale = new Vec3(7, 3, 0.2f);
        // The alpha of 0.4 is what makes the gate translucent; the other meshes of the track leave
        // alpha out.
        Renderer(gate, Mesh.Cube, new Rgba(0.3f, 0.9f, 0.9f, 0.4f));

        var ball = Child(root, "Mover", new Vec3(0, 0.6f, 6));
        ball.Transform.LocalScale = new Vec3(1.2f, 1.2f, 1.2f);
        Renderer(ball, Mesh.Sphere, new Rgba(1f, 0.55f, 0.2f));
        ball.Add<DemoMover>();

        var sparks = Child(root, "Sparks", new Vec3(0, 1, 16));
        var p = sparks.Add<ParticleRenderer>();
        p.SharedMaterial = new Material("Sparks", new Rgba(1f, 0.9f, 0.3f)) { Unlit = true };
        p.Loop = true;
        p.Rate = 40f;
        p.Duration = 1f;
        return root;
    }

    private static SceneObject Ui()
    {
        var root = new SceneObject("Canvas");
        root.Add<Canvas>();
        var panel = root.Add<DemoPanel>();

        var title = UiChild(root, "Title", new Vec2(0.5f, 0f), new Vec2(0, 170), new Vec2(1000, 140));
        var label = title.Add<Label>();
        label.Text = "Tintail";
        label.FontSize = 110f;
        label.Color = new Rgba(0.15f, 0.15f, 0.25f);

        var barBack = UiChild(root, "Progress", new Vec2(0.5f, 0f), new Vec2(0, 300), new Vec2(800, 44));
        barBack.Add<Image>().Color = new Rgba(0f, 0f, 0f, 0.25f);
        var bar = UiChild(barBack, "Fill", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(800, 44));
        var fill = bar.Add<Image>();
        fill.Color = new Rgba(0.3f, 0.8f, 0.4f);
        fill.Fill = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // DemoPanel does not search for its parts; it works on the references handed over here and
        // skips whichever is null.
        panel.Bar = fill;

        var slider = UiChild(root, "Volume", new Vec2(0.5f, 0f), new Vec2(0, 380), new Vec2(800, 30)).Add<Slider>();
        slider.Value = 0.7f;

        var button = UiChild(root, "Paint Button", new Vec2(0.5f, 1f), new Vec2(0, -220), new Vec2(600, 160));
        button.Add<Image>().Color = new Rgba(0.2f, 0.45f, 0.95f);
        var b = button.Add<Button>();
        // The target is the canvas root because DemoPanel sits there. The method is looked up by
        // name, and nameof makes a rename of Paint reach this line too.
        b.Target = root;
        b.Operation = nameof(DemoPanel.Paint);
        var caption = UiChild(button, "Caption", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600, 160));
        var text = caption.Add<Label>();
        text.Text = "Paint";
        text.FontSize = 72f;
        panel.Caption = text;

        var body = UiChild(root, "Hint", new Vec2(0.5f, 1f), new Vec2(0, -420), new Vec2(900, 160));
        var hint = body.Add<Label>();
        hint.Text = "Drag to steer. The button repaints the sphere; the bar fills over time.";
        hint.FontSize = 44f;
        hint.Wrap = true;
        hint.Color = new Rgba(0.2f, 0.2f, 0.3f);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vec3 position = default)
    {
        var o = new SceneObject(name);
        // The position is set after parenting, so it is relative to the parent; without one the
        // object sits at the parent's origin.
        o.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        return o;
    }

    private static SceneObject UiChild(SceneObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var o = Child(parent, name);
        var r = o.Add<UiRect>();
        // Both anchors get the same point, so the rect is pinned to one spot of its parent instead
        // of stretching between two.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Rgba colour)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        // Each call makes its own material, named after the object, so no two objects built here
        // start with a common one.
        r.SharedMaterial = new Material(o.Name, colour);
    }
}

/// <summary>Sways the demo's sphere across the track and follows the pointer drag when held.</summary>
public sealed class DemoMover : Component
{
    /// <summary>
    /// The furthest the sphere gets from the centre line on either side, for the drag and for the
    /// sway.
    /// </summary>
    public float Range = 3f;

    protected override void OnTick()
    {
        var p = Transform.LocalPosition;
        if (Input.PointerHeld)
        {
            // The width is raised to at least 1 so that a screen size of zero cannot cause a
            // division by zero. With the pointer at 960 of 1280 pixels the fraction is 0.75, and a
            // Range of 3 puts the sphere at 1.5.
            var screenX = Input.PointerPosition.X / MathF.Max(1f, Input.ScreenSize.X);
            p.X = MathX.Lerp(-Range, Range, screenX);
        }
        else
        {
            // The position comes from the clock alone, with a full sway about every 4.2 seconds,
            // so on release the sphere jumps to where the curve is by then.
            p.X = MathF.Sin(Time.T * 1.5f) * Range;
        }

        Transform.LocalPosition = p;
    }
}

/// <summary>The demo's UI: a bar that fills over four seconds, and a button that repaints the sphere.</summary>
public sealed class DemoPanel : Component
{
    private static readonly Rgba[] Colours = [new(0.95f, 0.3f, 0.35f), new(0.3f, 0.6f, 0.95f), new(0.35f, 0.85f, 0.45f)];

    public Image? Bar;
    public Label? Caption;
    public int Presses;

    protected override void OnTick()
    {
        if (Bar is not null)
        {
            // At 5 seconds the remainder is 1 and the bar shows 0.25; it drops back to empty at
            // every multiple of four seconds.
            Bar.FillAmount = (Time.T % 4f) / 4f;
        }
    }

    public void Paint()
    {
        // Counting comes before the colour is picked, so the first press uses index 1 and the
        // third wraps round to index 0. The count and the caption advance even when no sphere is
        // found.
        Presses++;
        if (World.FindPath("Track/Mover")?.Get<MeshRenderer>() is { } r)
        {
            r.Material.Color = Colours[Presses % Colours.Length];
        }

        if (Caption is not null)
        {
            Caption.Text = $"Painted {Presses}";
        }
    }
}
