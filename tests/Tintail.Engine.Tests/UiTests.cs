/*
 * Checks canvas layout, button clicks, material painting and keyboard focus. Make builds a canvas
 * with one button at half the reference size and binds it to a Target, which writes down each call
 * it gets. The input tests set a FakeInput, step the world so that it reads the state, and compare
 * the list of calls. Positions are in pixels from the top left with y pointing down. Rectangles
 * are read after Ui.Layout has been run for the screen size.
 */
namespace Tintail.Engine.Tests;

public sealed class UiTests
{
    /// <summary>
    /// Receives what the buttons call. Its public methods are named by Button.Operation, either
    /// alone or as "Target.Pick".
    /// </summary>
    private sealed class Target : Component
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Takes no parameter, so the button's Argument does not show in the record.
        /// </summary>
        public void Go() => Calls.Add("go");

        public void Pick(int n) => Calls.Add($"pick {n}");
    }

    private static (World World, FakeInput Input, SceneObject Button, Target Target) Make(string operation, int argument = 0)
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var input = new FakeInput();
        world.Input.Source = input;
        world.Input.ScreenSize = new Vec2(540, 960); // half the reference size
        var target = world.Create("Manager").Add<Target>();
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var button = new SceneObject("Play");
        var rect = button.Add<UiRect>();
        // Both anchors on one point, so SizeDelta is the whole size of the button and not an
        // addition to a stretched one.
        rect.AnchorMin = rect.AnchorMax = new Vec2(0.5f, 1f); // bottom centre
        rect.Pivot = new Vec2(0.5f, 1f);
        // y points down, so -100 lifts the button off the bottom edge.
        rect.AnchoredPosition = new Vec2(0, -100);
        rect.SizeDelta = new Vec2(400, 200);
        button.Add<Image>();
        var b = button.Add<Button>();
        // The object that holds the component, not the component itself.
        b.Target = target.Object;
        b.Operation = operation;
        b.Argument = argument;
        button.SetParent(canvas);
        world.Add(canvas);
        return (world, input, button, target);
    }

    [Fact]
    public void Anchored_rect_scales_with_the_screen()
    {
        var (world, _, button, _) = Make("Go");
        // At half scale the anchor is (270, 960) and the pivot lies 50 above it at (270, 910). The
        // 200 × 100 box reaches 100 to either side and 100 up, so left is 170 and top is 810.
        world.Ui.Layout(world.Input.ScreenSize);
        // Bottom edge 100 reference units above the bottom, 400 × 200, at half scale.
        Assert.Equal(new ScreenRect(170, 810, 200, 100), world.Ui.RectOf(button));
    }

    [Theory]
    [InlineData(CanvasScale.Fit, 720, 1280, 0.6666667f)]
    [InlineData(CanvasScale.Fit, 1280, 720, 0.375f)] // the 1920 units of height fit 720 pixels
    [InlineData(CanvasScale.ShortSide, 720, 1280, 0.6666667f)]
    [InlineData(CanvasScale.ShortSide, 1280, 720, 0.6666667f)] // 720 pixels span 1080 units, either way up
    [InlineData(CanvasScale.ShortSide, 900, 1280, 0.8333333f)]
    public void A_canvas_scales_its_reference_units_to_the_screen_as_its_rule_says(CanvasScale rule, int width, int height, float pixelsPerUnit)
    {
        var canvas = new SceneObject("Canvas").Add<Canvas>();
        canvas.Scale = rule;
        // Fit takes the smaller of width / 1080 and height / 1920, ShortSide the shorter side over
        // 1080. At 900 × 1280 ShortSide gives 900 / 1080 = 0.833, where Fit would give 0.667.
        // Compared to five decimals.
        Assert.Equal(pixelsPerUnit, canvas.ScaleFor(new Vec2(width, height)), 5);
    }

    [Fact]
    public void An_elements_scale_shrinks_it_and_its_children_about_its_pivot()
    {
        var (world, _, button, _) = Make("Go");
        var label = new SceneObject("Label");
        label.Add<UiRect>().SizeDelta = new Vec2(200, 100); // centred in the button
        label.Add<Label>();
        label.SetParent(button, keepWorldPose: false);
        world.Ui.Layout(world.Input.ScreenSize);
        // The button's centre is (270, 860), and 200 × 100 units are 100 × 50 pixels around it.
        Assert.Equal(new ScreenRect(220, 835, 100, 50), world.Ui.RectOf(label));

        // Half size about the bottom-centre pivot (270, 910): the label follows, half as big, text too.
        button.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1f);
        var items = world.Ui.Layout(world.Input.ScreenSize);
        Assert.Equal(new ScreenRect(220, 860, 100, 50), world.Ui.RectOf(button));
        // The shrunk button has its centre at (270, 885), and the label is now 50 × 25 around
        // that.
        Assert.Equal(new ScreenRect(245, 872.5f, 50, 25), world.Ui.RectOf(label));
        // The canvas's 0.5 times the button's 0.5. Single also fails if the label is laid out
        // twice.
        Assert.Equal(0.25f, items.Single(i => i.Object == label).Scale);

        // At scale 0 (a menu item before it grows in) nothing can be hit.
        button.Transform.LocalScale = new Vec3(0f, 0f, 1f);
        // The point is 5 pixels above the pivot, so it would be hit at half size too; only the
        // zero scale rules it out.
        Assert.Null(world.Ui.HitTest(new Vec2(270, 905)));
        button.Transform.LocalScale = Vec3.One;
        // The point is below the label, which ends at y = 885, so the button itself is what is
        // hit.
        Assert.Equal(button, world.Ui.HitTest(new Vec2(270, 905)));
    }

    [Theory]
    [InlineData("Go", 0, "go")]
    [InlineData("Target.Pick", 3, "pick 3")]
    public void A_click_released_over_the_button_calls_its_bound_operation(string operation, int argument, string expected)
    {
        var (world, input, _, target) = Make(operation, argument);
        // Inside the button, which covers x 170 to 370 and y 810 to 910.
        input.Press(new Vec2(270, 850));
        world.Step(0.016f);
        world.Step(0.016f); // held
        Assert.Empty(target.Calls);
        // Still over the button. What counts is that the release is inside its rectangle, not that
        // the pointer kept still.
        input.MoveTo(new Vec2(275, 855));
        input.Release();
        world.Step(0.016f);
        Assert.Equal([expected], target.Calls);
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_during_a_fade_does_nothing_and_scripts_press_by_path()
    {
        var (world, input, _, target) = Make("Go");
        input.Press(new Vec2(270, 850));
        world.Step(0.016f);
        // Off the button, so the press that began on it comes to nothing.
        input.MoveTo(new Vec2(10, 10));
        input.Release();
        world.Step(0.016f);
        Assert.Empty(target.Calls);

        // The path is made of object names from the canvas down. The return value tells whether a
        // button was found there.
        Assert.True(world.Ui.Press("Canvas/Play"));
        Assert.False(world.Ui.Press("Canvas/Missing"));
        // The operation runs at once, without a step. The single entry also shows that the
        // abandoned press did not fire later.
        Assert.Equal(["go"], target.Calls);
    }

    [Fact]
    public void Painting_a_renderer_instances_its_material_and_painting_the_shared_one_repaints_the_rest()
    {
        var world = new World();
        var shared = new Material("Body", Rgba.White);
        var renderers = Enumerable.Range(0, 3).Select(i =>
        {
            var r = world.Create($"Piece{i}").Add<MeshRenderer>();
            r.SharedMaterial = shared;
            return r;
        }).ToArray();

        // Asking for Material gives this renderer a material of its own, so the shared one keeps
        // its colour.
        renderers[0].Material.Color = new Rgba(1, 0, 0);
        // Painted after the first renderer got its own material, which therefore stays red while
        // the other two turn blue.
        shared.Color = new Rgba(0, 0, 1);
        Assert.Equal(new Rgba(1, 0, 0), renderers[0].DrawMaterial.Color);
        Assert.Equal(new Rgba(0, 0, 1), renderers[1].DrawMaterial.Color);
        // DrawMaterial hands out the shared material itself as long as the renderer has none of
        // its own.
        Assert.Same(shared, renderers[2].DrawMaterial);
    }

    /// <summary>
    /// Only there to hold the pause; Back has nothing to do in this test.
    /// </summary>
    private sealed class Overlay : IOverlay
    {
        public void Back()
        {
        }
    }

    [Fact]
    public void Keys_move_the_focus_round_the_top_groups_buttons_and_press_the_focused_one()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var input = new FakeInput();
        world.Input.Source = input;
        var target = world.Create("Manager").Add<Target>();
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var menu = canvas.Add<FocusGroup>();
        var buttons = new List<SceneObject>();
        // The argument tells the buttons apart in the record. The order of the calls below is the
        // order in which the keys go through them.
        SceneObject Button(SceneObject parent, string name, int argument)
        {
            var o = new SceneObject(name);
            o.Add<UiRect>();
            var b = o.Add<Button>();
            (b.Target, b.Operation, b.Argument) = (target.Object, "Pick", argument);
            o.SetParent(parent);
            buttons.Add(o);
            return o;
        }

        Button(canvas, "One", 1);
        // Not the first button, so that starting at the default can be told from starting at the
        // first.
        menu.Default = Button(canvas, "Two", 2);
        Button(canvas, "Three", 3);
        var hud = new SceneObject("Hud"); // a canvas of its own without a group: never focused, though laid out later
        hud.Add<Canvas>().SortOrder = 1;
        Button(hud, "Sound", 9);
        var panel = new SceneObject("Panel");
        panel.Add<UiRect>();
        panel.Add<FocusGroup>();
        panel.SetParent(canvas);
        Button(panel, "Yes", 4);
        Button(panel, "No", 5);
        panel.SetActive(false);
        world.Add(canvas);
        world.Add(hud);

        // Plays one frame with the given keys, lays the canvases out again and returns the name of
        // the focused object. The layout comes last, so the name reflects the groups visible now.
        string Frame(params int[] keys)
        {
            input.Frames(f => Array.ForEach(keys, f.PressKey));
            world.Step(0.1f);
            world.Ui.Layout(world.Input.ScreenSize);
            return world.Ui.Focused?.Object.Name ?? "none";
        }

        Assert.Equal("Two", Frame());
        // A button is focused from the start, but this flag stays off until a key has been used.
        Assert.False(world.Input.UsingKeys);
        Assert.Equal("Three", Frame(Keys.Down));
        Assert.True(world.Input.UsingKeys);
        Assert.Equal("One", Frame(Keys.Tab)); // wraps round
        // Wraps the other way, from the first button to the last.
        Assert.Equal("Three", Frame(Keys.Up));
        // Enter presses the focused button and leaves the focus on it. The pad button below does
        // the same, which makes two calls.
        Assert.Equal("Three", Frame(Keys.Enter));
        input.Frames(f => f.PressPadButton(PadButton.South));
        world.Step(0.1f);
        Assert.Equal(["pick 3", "pick 3"], target.Calls);

        // A group laid out later takes the focus, at its first button; back again at the default.
        panel.SetActive(true);
        // The group has only just been switched on, yet the key pressed in this same frame already
        // goes to its first button.
        Assert.Equal("Yes", Frame(Keys.Space));
        Assert.Equal(["pick 3", "pick 3", "pick 4"], target.Calls);
        panel.SetActive(false);
        // Back at the default, not at "Three", where the focus was before the panel opened.
        Assert.Equal("Two", Frame());

        // While paused, only the top overlay's group has the focus; a pointer press hides it again.
        panel.SetActive(true);
        world.Pause.Hold(panel, new Overlay());
        hud.SetActive(false);
        // The panel takes the focus at "Yes" again and the key moves it on to "No", all in one
        // frame.
        Assert.Equal("No", Frame(Keys.Right));
        world.Pause.Release(panel);
        panel.SetActive(false);
        Assert.Equal("Two", Frame());
        input.Frames(f => f.PointerWentDown = true);
        world.Step(0.1f);
        Assert.False(world.Input.UsingKeys);
    }
}
