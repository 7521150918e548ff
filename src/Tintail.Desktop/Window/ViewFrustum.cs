namespace Tintail.Desktop.Window;

/// <summary>
/// What a perspective camera sees, as five planes facing inwards (near, left, right, top, bottom; the far
/// plane is left out, the fog ends the view well before it): a sphere wholly outside one of them is off
/// screen. Also the scale from world size at a distance to pixels on screen, for the level of detail.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Plane _near, _left, _right, _top, _bottom;

    /// <param name="eye">The camera's position.</param>
    /// <param name="forward">Its unit viewing direction.</param>
    /// <param name="up">Its unit up direction.</param>
    /// <param name="right">Its unit right direction.</param>
    /// <param name="fovY">The vertical field of view in degrees.</param>
    /// <param name="width">The picture's width in pixels.</param>
    /// <param name="height">The picture's height in pixels.</param>
    /// <param name="near">The near clip distance.</param>
    public ViewFrustum(Vec3 eye, Vec3 forward, Vec3 up, Vec3 right, float fovY, float width, float height, float near)
    {
        var tanY = MathF.Tan(fovY * MathF.PI / 360f);
        var tanX = tanY * width / MathF.Max(height, 1f);
        Eye = eye;
        Near = near;
        PixelsPerUnitAtOne = height / (2f * MathF.Max(tanY, 1e-4f));
        _near = Through(forward, eye + (forward * near));

        // A side plane holds the eye and the edge direction; its inward normal leans towards forward.
        _top = Through(Vec3.Normalize((forward * tanY) - up), eye);
        _bottom = Through(Vec3.Normalize((forward * tanY) + up), eye);
        _right = Through(Vec3.Normalize((forward * tanX) - right), eye);
        _left = Through(Vec3.Normalize((forward * tanX) + right), eye);
    }

    public Vec3 Eye { get; }

    public float Near { get; }

    /// <summary>Pixels on screen per world unit at a distance of one unit: divide by the distance for another.</summary>
    public float PixelsPerUnitAtOne { get; }

    /// <summary>False when the sphere lies wholly outside the view.</summary>
    public bool Sees(Vec3 centre, float radius) =>
        _near.Distance(centre) >= -radius &&
        _left.Distance(centre) >= -radius &&
        _right.Distance(centre) >= -radius &&
        _top.Distance(centre) >= -radius &&
        _bottom.Distance(centre) >= -radius;

    /// <summary>
    /// The largest size on screen, in pixels, of a length <paramref name="size"/> at the sphere's nearest
    /// point to the eye (the sphere of <paramref name="radius"/> around <paramref name="centre"/>).
    /// </summary>
    public float Pixels(float size, Vec3 centre, float radius)
    {
        var distance = MathF.Max(Vec3.Distance(centre, Eye) - radius, Near);
        return size * PixelsPerUnitAtOne / distance;
    }

    private static Plane Through(Vec3 normal, Vec3 point) => new(normal, -Vec3.Dot(normal, point));

    private readonly record struct Plane(Vec3 Normal, float D)
    {
        public float Distance(Vec3 p) => Vec3.Dot(Normal, p) + D;
    }
}
