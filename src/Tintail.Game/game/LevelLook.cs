/// <summary>
/// Dresses the game scene in the played level's <see cref="LevelTheme"/> when the scene starts (after the
/// game manager has cloned the level): the sky and fog, the light, the land, and every renderer of the level
/// drawn with one of the track's materials. Renderers get their own copies of those materials, so the
/// shared ones keep the authored look for the next level. What the theme leaves out stays as authored.
/// </summary>
public sealed class LevelLook : Component
{
    public Camera? Camera;

    public SceneLighting? Lighting;

    /// <summary>The land around the track.</summary>
    public MeshRenderer? Ground;

    /// <summary>The shared materials a level's track is drawn with.</summary>
    public Material? TrackMaterial;

    public Material? StripeMaterial;

    public Material? RailMaterial;

    protected override void OnStart()
    {
        var level = GameManagerSlither.InstanceIn(World)?.PlayedLevel;
        if (level?.Get<LevelTheme>() is not { } theme)
        {
            return;
        }

        if (Camera is not null && theme.Sky is { } sky)
        {
            Camera.Background = sky;
        }

        if (Lighting is not null)
        {
            if ((theme.Fog ?? theme.Sky) is { } fog)
            {
                Lighting.FogColor = fog;
            }

            Lighting.FogStart = theme.FogStart ?? Lighting.FogStart;
            Lighting.FogEnd = theme.FogEnd ?? Lighting.FogEnd;
            Lighting.LightColor = theme.Light ?? Lighting.LightColor;
            Lighting.LightDirection = theme.LightDirection ?? Lighting.LightDirection;
            Lighting.Ambient = theme.Ambient ?? Lighting.Ambient;
        }

        if (Ground is not null && theme.Ground is { } ground)
        {
            Ground.Material.Color = ground;
        }

        var renderers = new List<MeshRenderer>();
        level.GetAllInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var shared = r.SharedMaterial;
            var colour = shared is null ? null
                : shared == TrackMaterial ? theme.Track
                : shared == StripeMaterial ? theme.Stripe
                : shared == RailMaterial ? theme.Rail
                : null;
            if (colour is { } c)
            {
                r.Material.Color = c;
            }
        }
    }
}
