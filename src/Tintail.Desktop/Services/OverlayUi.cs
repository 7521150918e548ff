/*
 * Builds the scene-object trees behind the ad and rate-dialog overlays. A caller starts with a
 * root canvas, hangs child rectangles under it, then puts images, labels and buttons on those;
 * nothing here keeps state.
 */
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>Small builders for the services' in-window overlays, made of the engine's UI model.</summary>
internal static class OverlayUi
{
    /// <summary>A root canvas that survives scene loads and draws over the game's canvases.</summary>
    public static SceneObject Canvas(string name, int sortOrder)
    {
        // The root is only built here: the caller must add it to the world and call
        // World.KeepAcrossScenes, or it won't outlast a scene load.
        var root = new SceneObject(name);
        var canvas = root.Add<Canvas>();
        canvas.SortOrder = sortOrder;
        return root;
    }

    public static SceneObject Element(SceneObject parent, string name, Vec2 anchor, Vec2 size, Vec2? offset = null, Vec2? pivot = null)
    {
        var o = new SceneObject(name);
        var rect = o.Add<UiRect>();
        // Equal anchors pin the element to one point of the parent, so SizeDelta is its whole
        // size.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset ?? Vec2.Zero;
        rect.Pivot = pivot ?? new Vec2(0.5f, 0.5f);
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>An element filling its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        var rect = o.Add<UiRect>();
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        // With anchors at opposite corners, zero adds nothing to the parent's size.
        rect.SizeDelta = Vec2.Zero;
        o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public static Image Image(SceneObject o, Rgba colour)
    {
        var image = o.Add<Image>();
        image.Color = colour;
        return image;
    }

    public static Label Label(SceneObject o, string text, float size, Rgba colour, bool wrap = false)
    {
        var label = o.Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// A press is routed by name to a method on the target's component, so pass nameof; star 3
    /// sends Rate the argument 3.
    /// </summary>
    public static Button Button(SceneObject o, SceneObject target, string operation, int argument = 0)
    {
        var button = o.Add<Button>();
        button.Target = target;
        button.Operation = operation;
        button.Argument = argument;
        return button;
    }
}
