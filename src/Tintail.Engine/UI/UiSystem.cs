using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tintail.Engine;

/// <summary>
/// One laid-out UI element, in drawing order. <see cref="Scale"/> is screen pixels per reference unit
/// upwards (text height), the element's own scale and its parents' included.
/// </summary>
public readonly record struct UiItem(SceneObject Object, Canvas Canvas, ScreenRect Rect, float Scale);

/// <summary>
/// Lays out the canvases against the screen, finds what the pointer is over, and fires buttons: a button
/// fires when the pointer goes up over the same button it went down on. Presses run at the start of the
/// frame, right after input is read. While a scene fade covers the screen, presses are ignored; while the
/// game is paused (<see cref="World.Pause"/>), only the top overlay's buttons take them. The keys and
/// the gamepad reach the buttons of the top <see cref="FocusGroup"/>: Tab, the arrows and the d-pad
/// move the focus (down and right to the next button, up and left to the one before, wrapping
/// round), and Enter, Space or the gamepad's south button press the focused button.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly World _world;
    private readonly List<UiItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _focusable = [];
    private Button? _pressed;
    private Button? _focus;
    private FocusGroup? _focusGroup;

    internal UiSystem(World world) => _world = world;

    /// <summary>Lays out every active canvas for a screen of <paramref name="screen"/> pixels; items in drawing order (back to front).</summary>
    public IReadOnlyList<UiItem> Layout(Vec2 screen)
    {
        _items.Clear();
        _canvases.Clear();
        _world.CollectActive(_canvases);

        // Stable sort by order: equal orders keep scene order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

        foreach (var canvas in _canvases)
        {
            if (!canvas.Enabled)
            {
                continue;
            }

            var scale = canvas.ScaleFor(screen);
            var size = screen / scale;
            Walk(canvas.Object, canvas, Vec2.Zero, size, new Vec2(scale, scale), Vec2.Zero, isRoot: true);
        }

        return _items;
    }

    // Lays out in reference units, then maps to the screen by `toScreen` (per axis) and `offset`. An
    // element's local scale (x, y) shrinks or grows it and everything under it about its pivot, so a
    // scale tween on a menu item grows the item, its label and its children together.
    private void Walk(SceneObject o, Canvas canvas, Vec2 parentMin, Vec2 parentSize, Vec2 toScreen, Vec2 offset, bool isRoot)
    {
        var min = parentMin;
        var size = parentSize;
        var rect = o.Get<UiRect>();
        if (rect is not null && !isRoot)
        {
            (min, size) = rect.Layout(parentMin, parentSize);
        }

        if (!isRoot)
        {
            var local = o.Transform.LocalScale;
            if (local.X != 1f || local.Y != 1f)
            {
                var s = new Vec2(local.X, local.Y);
                var pivot = min + (size * (rect?.Pivot ?? new Vec2(0.5f, 0.5f)));
                offset += toScreen * (pivot - (s * pivot));
                toScreen *= s;
            }
        }

        var at = (min * toScreen) + offset;
        var extent = size * toScreen;
        var screen = new ScreenRect(
            extent.X < 0f ? at.X + extent.X : at.X,
            extent.Y < 0f ? at.Y + extent.Y : at.Y,
            MathF.Abs(extent.X),
            MathF.Abs(extent.Y));
        _items.Add(new UiItem(o, canvas, screen, MathF.Abs(toScreen.Y)));
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && child.Get<Canvas>() is null)
            {
                Walk(child, canvas, min, size, toScreen, offset, isRoot: false);
            }
        }
    }

    /// <summary>The screen rectangle of a UI object as last laid out, if it was.</summary>
    public ScreenRect? RectOf(SceneObject o)
    {
        foreach (var item in _items)
        {
            if (item.Object == o)
            {
                return item.Rect;
            }
        }

        return null;
    }

    /// <summary>The topmost object under <paramref name="point"/> that catches presses (a button or a raycast-target image).</summary>
    public SceneObject? HitTest(Vec2 point)
    {
        Layout(_world.Input.ScreenSize);

        // While the game is paused only the top overlay takes presses: nothing behind it does.
        var pause = _world.Pause;
        var paused = pause.IsPaused;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Rect.Contains(point) || (paused && !pause.IsOnTop(item.Object)))
            {
                continue;
            }

            var o = item.Object;
            var button = o.Get<Button>();
            var image = o.Get<Image>();
            if ((button is not null && button.Enabled) || (image is not null && image.Enabled && image.RaycastTarget))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The button that a press on <paramref name="hit"/> would fire: on it or its nearest ancestor.</summary>
    private static Button? ButtonOf(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var b = o.Get<Button>();
            if (b is not null && b.Enabled)
            {
                return b;
            }

            if (o.Get<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    internal void DispatchPointer()
    {
        var input = _world.Input;
        if (!input.PointerPressed && !input.PointerReleased)
        {
            return;
        }

        if (_world.Scenes.Fade.IsActive)
        {
            _pressed = null;
            return;
        }

        var point = new Vec2(input.PointerPosition.X, input.PointerPosition.Y);
        if (input.PointerPressed)
        {
            var hit = HitTest(point);
            input.PointerOverUi = hit is not null;
            _pressed = ButtonOf(hit);
        }

        if (input.PointerReleased && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            if (b.IsActiveAndEnabled && b.Interactable && ButtonOf(HitTest(point)) == b)
            {
                Invoke(b);
            }
        }
    }

    /// <summary>
    /// The button that has the focus in the layout last made (<see cref="Layout"/>), or none when no focus
    /// group is on top. The window draws a ring round it while the player uses keys.
    /// </summary>
    public Button? Focused => ResolveFocus();

    /// <summary>Set while something waits for a key of the player's (a key binding being chosen): the keys then neither move the focus nor press.</summary>
    public object? KeyCapture { get; set; }

    internal void DispatchKeys()
    {
        var input = _world.Input;
        var press = input.KeyPressed(Keys.Enter) || input.KeyPressed(Keys.Space) || input.PadPressed(PadButton.South);
        var next = input.KeyPressed(Keys.Tab) || input.KeyPressed(Keys.Down) || input.KeyPressed(Keys.Right)
            || input.PadPressed(PadButton.Down) || input.PadPressed(PadButton.Right);
        var previous = input.KeyPressed(Keys.Up) || input.KeyPressed(Keys.Left) || input.PadPressed(PadButton.Up) || input.PadPressed(PadButton.Left);
        if (!(press || next || previous) || _world.Scenes.Fade.IsActive || KeyCapture is not null)
        {
            return;
        }

        Layout(input.ScreenSize);
        var focus = ResolveFocus();
        if (focus is null)
        {
            return;
        }

        if (press)
        {
            Invoke(focus);
            return;
        }

        if (next != previous)
        {
            var i = _focusable.IndexOf(focus) + (next ? 1 : -1);
            _focus = _focusable[(i + _focusable.Count) % _focusable.Count];
        }
    }

    // Finds the top focus group and its buttons in the current layout; keeps the focus while its button
    // stays there, and gives it to the group's default when the group changes or the button went away.
    private Button? ResolveFocus()
    {
        var pause = _world.Pause;
        var paused = pause.IsPaused;
        FocusGroup? top = null;
        for (var i = 0; i < _items.Count; i++)
        {
            var o = _items[i].Object;
            if (o.Get<Button>() is { Enabled: true, Interactable: true } && GroupOf(o) is { Enabled: true } group && (!paused || pause.IsOnTop(o)))
            {
                top = group;
            }
        }

        _focusable.Clear();
        if (top is null)
        {
            _focusGroup = null;
            _focus = null;
            return null;
        }

        for (var i = 0; i < _items.Count; i++)
        {
            var o = _items[i].Object;
            if (o.Get<Button>() is { Enabled: true, Interactable: true } b && GroupOf(o) == top)
            {
                _focusable.Add(b);
            }
        }

        if (top != _focusGroup || _focus is null || !_focusable.Contains(_focus))
        {
            _focusGroup = top;
            var preferred = top.Default?.Get<Button>();
            _focus = preferred is not null && _focusable.Contains(preferred) ? preferred : _focusable[0];
        }

        return _focus;
    }

    private static FocusGroup? GroupOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.Get<FocusGroup>() is { } group)
            {
                return group;
            }

            if (p.Get<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>Finds a live button by object path and fires it (scripted input). False when there is none or it cannot be pressed.</summary>
    public bool Press(string path)
    {
        var o = _world.FindPath(path);
        var b = o?.Get<Button>();
        if (b is null || !b.IsActiveAndEnabled || !b.Interactable)
        {
            _world.Log.Warn($"Button press: no active button at \"{path}\".");
            return false;
        }

        if (_world.Pause.IsPaused && !_world.Pause.IsOnTop(b.Object))
        {
            _world.Log.Warn($"Button press: \"{path}\" is behind \"{_world.Pause.Top!.Name}\", which pauses the game; not pressed.");
            return false;
        }

        Invoke(b);
        return true;
    }

    internal void Invoke(Button b)
    {
        using var running = _world.Enter();

        // A button pressed in a focus group takes the focus there, however it was pressed.
        if (GroupOf(b.Object) is { } group)
        {
            _focusGroup = group;
            _focus = b;
        }

        if (b.Target is not null && b.Operation.Length > 0)
        {
            CallOperation(b.Target, b.Operation, b.Argument, b.Object.Name);
        }

        b.RaiseClicked();
    }

    /// <summary>Calls an operation ("Method" or "Type.Method") on a component of <paramref name="target"/>.</summary>
    public bool CallOperation(SceneObject target, string operation, int argument, string from)
    {
        using var running = _world.Enter();
        if (!TryResolve(target, operation, out var c, out var m))
        {
            _world.Log.Error($"Button '{from}': no component on '{target.Name}' has an operation \"{operation}\".");
            return false;
        }

        try
        {
            m.Invoke(c, m.GetParameters().Length == 1 ? [argument] : null);
        }
        catch (TargetInvocationException ex)
        {
            var inner = ex.InnerException ?? ex;
            _world.Log.Error($"Button '{from}': {c.GetType().Name}.{m.Name} failed: {inner.GetType().Name}: {inner.Message}");
            _world.OnCallbackException(inner);
        }

        return true;
    }

    /// <summary>
    /// The component of <paramref name="target"/> and its public method that an operation names: "Method", or
    /// "ComponentType.Method" to pick the component; the method takes no arguments or one integer.
    /// </summary>
    public static bool TryResolve(SceneObject target, string operation, [NotNullWhen(true)] out Component? component, [NotNullWhen(true)] out MethodInfo? method)
    {
        var dot = operation.LastIndexOf('.');
        var typeName = dot > 0 ? operation[..dot] : null;
        var name = dot > 0 ? operation[(dot + 1)..] : operation;
        foreach (var c in target.Components)
        {
            var t = c.GetType();
            if (typeName is not null && t.Name != typeName && t.FullName != typeName)
            {
                continue;
            }

            var m = Methods.GetOrAdd((t, name), static key => FindMethod(key.Item1, key.Item2));
            if (m is not null)
            {
                component = c;
                method = m;
                return true;
            }
        }

        component = null;
        method = null;
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
            {
                continue;
            }

            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(int)))
            {
                return m;
            }
        }

        return null;
    }
}
