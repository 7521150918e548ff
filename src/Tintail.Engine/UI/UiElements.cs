namespace Tintail.Engine;

/// <summary>A screen rectangle in pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when <paramref name="p"/> (pixels) lies inside the rectangle or on its edge.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The middle of the rectangle, in pixels.</summary>
    public Vec2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));
}

/// <summary>How a canvas turns its reference units into screen pixels.</summary>
public enum CanvasScale
{
    /// <summary>The whole reference area fits the screen: a portrait layout that needs all its height.</summary>
    Fit,

    /// <summary>
    /// The screen's shorter side spans the reference's shorter side, whichever way the screen is turned:
    /// a 1280 × 720 window shows a 1080 × 1920 canvas's items as big as a 720 × 1280 one does, over an
    /// area of 1920 × 1080 units. The area is never less than the short side in either direction, so a
    /// layout that keeps within a square of that side (a HUD at the top, a panel in the middle) fits.
    /// </summary>
    ShortSide,
}

/// <summary>
/// The root of a user-interface tree, laid out against a reference resolution (1080 × 1920 by default)
/// and scaled to the screen as <see cref="Scale"/> says (by default so that the whole reference area
/// fits). Canvases draw over the 3D scene in order of <see cref="SortOrder"/>, higher on top.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The size, in reference units, the layout is written for; the canvas scales it to the screen by <see cref="Scale"/>.</summary>
    [Authored]
    public Vec2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>How reference units become screen pixels: the whole reference fits (the default), or by the screen's shorter side.</summary>
    [Authored]
    public CanvasScale Scale { get; set; }

    /// <summary>Where the canvas draws among the others: higher on top; equal orders keep scene order.</summary>
    [Authored]
    public int SortOrder { get; set; }

    /// <summary>The camera the canvas belongs to (informational: canvases always draw over the screen).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Screen pixels per reference unit for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vec2 screen) => Scale switch
    {
        CanvasScale.ShortSide => MathF.Min(screen.X, screen.Y) / MathF.Min(ReferenceResolution.X, ReferenceResolution.Y),
        _ => MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y),
    };
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in reference units: the anchors (fractions of
/// the parent, (0, 0) top left, (1, 1) bottom right) span a region; the element's rectangle is that region
/// grown by <see cref="SizeDelta"/> and moved by <see cref="AnchoredPosition"/>, about <see cref="Pivot"/>.
/// With both anchors at one point, <see cref="SizeDelta"/> is simply the size.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The top-left anchor as a fraction of the parent's rectangle ((0, 0) top left).</summary>
    [Authored]
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The bottom-right anchor as a fraction of the parent's rectangle ((1, 1) bottom right).</summary>
    [Authored]
    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element, as a fraction of its own size, that <see cref="AnchoredPosition"/> places.</summary>
    [Authored]
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from its point in the anchor region, in reference units (y down).</summary>
    [Authored]
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>How much larger than the anchor region the element is, in reference units; its size when both anchors meet.</summary>
    [Authored]
    public Vec2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in the canvas's reference units, given the parent's.</summary>
    public (Vec2 Min, Vec2 Size) Layout(Vec2 parentMin, Vec2 parentSize)
    {
        var aMin = parentMin + (parentSize * AnchorMin);
        var aMax = parentMin + (parentSize * AnchorMax);
        var size = (aMax - aMin) + SizeDelta;
        var pivotPoint = aMin + ((aMax - aMin) * Pivot) + AnchoredPosition;
        var min = pivotPoint - (size * Pivot);
        return (min, size);
    }
}

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,
}

/// <summary>An image: a sprite tinted by a colour, optionally cut by a fill amount (a progress bar).</summary>
public sealed class Image : Component
{
    /// <summary>The picture drawn; none draws a plain rectangle of <see cref="Color"/>.</summary>
    [Authored]
    public Sprite? Sprite { get; set; }

    /// <summary>The tint the sprite is multiplied by (its alpha fades the image).</summary>
    [Authored]
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>How <see cref="FillAmount"/> cuts the image; <see cref="FillMethod.None"/> draws it whole.</summary>
    [Authored]
    public FillMethod Fill { get; set; }

    /// <summary>0..1: how much of the image shows when <see cref="Fill"/> is set.</summary>
    [Authored]
    public float FillAmount
    {
        get => _fill;
        set => _fill = MathX.Clamp01(value);
    }

    /// <summary>Whether the image catches pointer presses (a panel blocks the buttons under it).</summary>
    [Authored]
    public bool RaycastTarget { get; set; } = true;

    private float _fill = 1f;
}

/// <summary>How a label's lines sit across its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>A text label.</summary>
public sealed class Label : Component
{
    /// <summary>The text shown; "\n" starts a new line.</summary>
    [Authored]
    public string Text { get; set; } = "";

    /// <summary>Height of a line in reference units.</summary>
    [Authored]
    public float FontSize { get; set; } = 48f;

    /// <summary>The text colour.</summary>
    [Authored]
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>How the lines sit across the rectangle; centred by default.</summary>
    [Authored]
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wrap long text onto several lines within the rectangle.</summary>
    [Authored]
    public bool Wrap { get; set; }
}

/// <summary>A horizontal bar showing a value in 0..1.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The part of the bar filled, from the left: held inside 0..1.</summary>
    [Authored]
    public float Value
    {
        get => _value;
        set => _value = MathX.Clamp01(value);
    }

    /// <summary>The colour of the unfilled bar.</summary>
    [Authored]
    public Rgba BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>The colour of the filled part.</summary>
    [Authored]
    public Rgba FillColor { get; set; } = new(0.3f, 0.85f, 0.4f);
}

/// <summary>
/// A button bound to an operation on a scene object: <see cref="Operation"/> names a public method of a
/// component on <see cref="Target"/> ("Method", or "ComponentType.Method" to pick the component), taking
/// no arguments, or one integer passed from <see cref="Argument"/>. It fires when the pointer is
/// released over the button it was pressed on.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The object whose component's operation a click calls; none calls nothing (the <see cref="Clicked"/> handlers still run).</summary>
    [Authored]
    public SceneObject? Target { get; set; }

    /// <summary>"Method" or "ComponentType.Method": a public method of a component on <see cref="Target"/>; empty calls nothing.</summary>
    [Authored]
    public string Operation { get; set; } = "";

    /// <summary>The integer handed to a one-argument operation.</summary>
    [Authored]
    public int Argument { get; set; }

    /// <summary>Whether the pointer, the keys and scripted presses by path can fire it, and whether it can take the focus.</summary>
    [Authored]
    public bool Interactable { get; set; } = true;

    /// <summary>Extra handlers run after the bound operation (code-built buttons).</summary>
    public event Action? Clicked;

    /// <summary>How many times the button fired (dumps and tests).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Runs the bound operation as a click would.</summary>
    public void Press() => World.Ui.Invoke(this);

    internal void RaiseClicked()
    {
        ClickCount++;
        Clicked?.Invoke();
    }
}

/// <summary>
/// A panel whose buttons the keys and the gamepad can reach: the buttons under it (and not under a
/// group nested in it) take the focus in layout order. The top group on the screen holds the focus:
/// the last one laid out that has a button that can be pressed, and while the game is paused, only
/// the top overlay's. When a group comes to the top its <see cref="Default"/> button (or its first)
/// has the focus.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>The button that has the focus when the group comes to the top; none means its first.</summary>
    [Authored]
    public SceneObject? Default { get; set; }
}
