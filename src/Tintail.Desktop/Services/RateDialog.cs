using System.Globalization;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// The desktop's rate dialog plug-in, registered on the Java bridge as "com.rate.rateapp2.PopupManager":
/// its static "ShowRatePopup" takes the ten strings (title, title colour, message, message colour,
/// positive text and colour, negative text and colour, star colour, background colour) and shows the
/// dialog in the window: the title, the message, a row of five stars and two buttons. Colours are
/// "#RRGGBB"; an empty background means the default white. Like the phone's dialog over the game, it
/// pauses the game while it is up; the back button (Escape) declines it.
/// </summary>
public sealed class RateDialog : Component, IOverlay
{
    public const string PluginClass = "com.rate.rateapp2.PopupManager";

    public const int SortOrder = 1100;

    /// <summary>A star of the rating chosen, and one above it.</summary>
    internal const string FullStar = "★", EmptyStar = "☆";

    private readonly Label[] _stars = new Label[5];

    /// <summary>Stars the player picked, 0 to 5.</summary>
    public int Rating { get; private set; }

    /// <summary>Registers the plug-in class on the bridge; dialogs open in <paramref name="world"/>.</summary>
    public static void RegisterPlugin(JavaBridge bridge, World world)
    {
        var strings = new Type[10];
        Array.Fill(strings, typeof(string));
        bridge.Register(new JavaClass(PluginClass) { Constructor = static _ => new object() }
            .StaticMethod("ShowRatePopup", strings, args =>
            {
                var texts = new string[10];
                for (var i = 0; i < 10; i++)
                {
                    texts[i] = (string?)args[i] ?? "";
                }

                Open(world, texts);
                return null;
            }));
    }

    /// <summary>Shows the dialog for the ten strings, replacing one still open.</summary>
    public static RateDialog Open(World world, IReadOnlyList<string> a)
    {
        foreach (var old in world.FindAll<RateDialog>())
        {
            world.Destroy(old.Object);
        }

        var root = OverlayUi.Canvas("RateDialog", SortOrder);
        var dialog = root.Add<RateDialog>();
        OverlayUi.Image(OverlayUi.Fill(root, "Dim"), new Rgba(0f, 0f, 0f, 0.55f));
        var box = OverlayUi.Element(root, "Box", new Vec2(0.5f, 0.5f), new Vec2(900, 980));
        OverlayUi.Image(box, a[9].Length == 0 ? Rgba.White : Colour(world, a[9], Rgba.White));
        OverlayUi.Label(OverlayUi.Element(box, "Title", new Vec2(0.5f, 0f), new Vec2(820, 110), new Vec2(0, 50), new Vec2(0.5f, 0f)), a[0], 72, Colour(world, a[1], Rgba.Black));
        OverlayUi.Label(OverlayUi.Element(box, "Message", new Vec2(0.5f, 0f), new Vec2(820, 380), new Vec2(0, 180), new Vec2(0.5f, 0f)), a[2], 42, Colour(world, a[3], Rgba.Black), wrap: true);
        var stars = OverlayUi.Element(box, "Stars", new Vec2(0.5f, 0f), new Vec2(700, 130), new Vec2(0, 580), new Vec2(0.5f, 0f));
        var starColour = Colour(world, a[8], Rgba.Black);
        for (var i = 0; i < 5; i++)
        {
            var star = OverlayUi.Element(stars, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vec2((i + 0.5f) / 5f, 0.5f), new Vec2(130, 130));
            dialog._stars[i] = OverlayUi.Label(star, EmptyStar, 110, starColour);
            OverlayUi.Button(star, root, nameof(Rate), i + 1);
        }

        Choice(box, root, "Negative", new Vec2(0.25f, 1f), a[6], Colour(world, a[7], Rgba.Black), nameof(NotNow));
        Choice(box, root, "Positive", new Vec2(0.75f, 1f), a[4], Colour(world, a[5], Rgba.Black), nameof(RateNow));
        world.Add(root);
        World.KeepAcrossScenes(root);
        world.Pause.Hold(root, dialog);
        world.Log.Info($"Rate dialog shown: \"{a[0]}\".");
        return dialog;
    }

    private static void Choice(SceneObject box, SceneObject root, string name, Vec2 anchor, string text, Rgba colour, string operation)
    {
        var o = OverlayUi.Element(box, name, anchor, new Vec2(380, 120), new Vec2(0, -50), new Vec2(0.5f, 1f));
        OverlayUi.Image(o, new Rgba(0f, 0f, 0f, 0.06f));
        OverlayUi.Button(o, root, operation);
        OverlayUi.Label(OverlayUi.Fill(o, "Text"), text, 48, colour);
    }

    private static Rgba Colour(World world, string text, Rgba fallback)
    {
        if (text.Length == 7 && Rgba.TryParseHex(text, out var c))
        {
            return c;
        }

        world.Log.Warn($"Rate dialog: the colour \"{text}\" is not #RRGGBB; using {fallback.ToHex()}.");
        return fallback;
    }

    /// <summary>A tap on star <paramref name="stars"/> (1 to 5) fills the stars up to it.</summary>
    public void Rate(int stars)
    {
        Rating = Math.Clamp(stars, 0, 5);
        for (var i = 0; i < 5; i++)
        {
            _stars[i].Text = i < Rating ? FullStar : EmptyStar;
        }
    }

    public void RateNow()
    {
        World.Log.Info($"Rate dialog: \"Rate Now\" with {Rating} star(s); the desktop build has no store page to open, so nothing is sent.");
        World.Destroy(Object);
    }

    void IOverlay.Back() => NotNow();

    public void NotNow()
    {
        World.Log.Info("Rate dialog: declined.");
        World.Destroy(Object);
    }
}
