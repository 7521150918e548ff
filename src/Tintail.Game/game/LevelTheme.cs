/// <summary>
/// A level's own look and starting colour, on the root of its template. Every field is optional: one left
/// out keeps the game scene's authored look (its camera, lighting, ground and the track materials).
/// <see cref="StartColor"/> is read by the game manager when it clones the level; the look by
/// <see cref="LevelLook"/>.
/// </summary>
public sealed class LevelTheme : Component
{
    /// <summary>The colour tag the snake starts the level in (the scene's <c>currentColor</c> when null).</summary>
    public string? StartColor;

    /// <summary>The sky: the camera's background, and the fog's colour unless <see cref="Fog"/> is given.</summary>
    public Rgba? Sky;

    public Rgba? Fog;

    /// <summary>Where the fog begins and where it hides everything, in units from the camera.</summary>
    public float? FogStart;

    public float? FogEnd;

    /// <summary>The sunlight's colour and the direction it travels.</summary>
    public Rgba? Light;

    public Vec3? LightDirection;

    /// <summary>The light in the shadows.</summary>
    public Rgba? Ambient;

    /// <summary>The track's surface, its cross stripes, its rails (and dividers), and the land around it.</summary>
    public Rgba? Track;

    public Rgba? Stripe;

    public Rgba? Rail;

    public Rgba? Ground;
}
