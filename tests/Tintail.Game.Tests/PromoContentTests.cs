/*
 * Runs the promotion views from the game's real content instead of the templates PromoWorld
 * supplies. One test draws them, lays them out and presses their buttons through simulated input,
 * so labels, bindings and screen positions are checked together. The other feeds the content
 * validator first the real content and then a small broken set, and compares its messages.
 */
using LumoAds;
using LumoAds.Core;

namespace Tintail.Game.Tests;

public sealed class PromoContentTests
{
    [Fact]
    public void The_authored_views_show_title_and_video_and_their_buttons_work_where_they_are_drawn()
    {
        using var h = new PromoWorld();
        var library = Boot.CreateLibrary(Play.ContentRoot, h.World.Log);
        h.Cache("""[{"gametitle": "Color Road", "androidid": "com.games.colorroad", "iosid": "", "videoname": "c.mp4"}]""", "c.mp4");
        // The manager is built by hand because AddManager would assign the PromoViews templates;
        // the templates must be set before the first Step, in which the full-screen view appears.
        var m = h.World.Create("LumoAdsManager").Add<LumoAdsManager>();
        m.fullscreenAdTemplate = library.Template("@promo/FullScreenAd");
        m.smallscreenAdTemplate = library.Template("@promo/SmallScreenAd");
        h.World.Input.ScreenSize = new Vec2(720, 1280);
        h.World.Input.Source = _clicks;
        h.Step();

        var full = Assert.Single(h.Views());
        Assert.Equal("Color Road", full.gameTitleText!.Text);
        Assert.Same(full.Object.Child("Video"), full.adsVideoPlayer!.Object);
        Assert.Equal((true, VideoAudioOutputMode.Direct), (full.adsVideoPlayer.IsPlaying, full.adsVideoPlayer.AudioOutputMode));
        Click(h, full.Object.Child("Close")!);
        Assert.Empty(h.Views());

        // The full-screen view is cloned at the top level, but a small one is drawn inside its
        // slot, so the slot needs a canvas above it and a rectangle of its own.
        var canvas = h.World.Create("Canvas");
        canvas.Add<Canvas>();
        var slot = h.World.Create("Slot");
        slot.SetParent(canvas);
        var rect = slot.Add<UiRect>();
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vec2(0, 300), new Vec2(500, 600));
        m.ShowSmallscreenAd(slot);
        var small = Assert.Single(h.Views());
        h.World.Ui.Layout(h.World.Input.ScreenSize);
        // The expected numbers follow from a scale of 2/3 on this screen: 500 × 600 becomes 333.3
        // × 400, and the offset of 300 becomes 200. The centre is then (360, 840), which puts the
        // top left corner at (193.3, 640).
        var laidOut = h.World.Ui.RectOf(small.Object)!.Value; // fills the slot: 500 × 600 reference units, 300 below the centre
        Assert.Equal((193.3f, 640f, 333.3f, 400f), (MathF.Round(laidOut.X, 1), laidOut.Y, MathF.Round(laidOut.Width, 1), laidOut.Height));
        Click(h, small.Object.Child("Play")!);
        // Only the press on Play is recorded; closing the full-screen view earlier sent no event.
        Assert.Equal(["LumoAds Android: SmallScreen"], h.Analytics.Events);
        Assert.Equal(["market://details?id=com.games.colorroad"], h.Opener.Opened);
        Assert.Empty(h.Views());
    }

    [Fact]
    public void Validation_accepts_the_authored_views_and_names_what_a_broken_view_or_manager_lacks()
    {
        var result = Boot.Validate(Play.ContentRoot);
        Assert.True(result.ExitCode == 0, string.Join("\n", result.Lines));

        using var folder = new TempContent();
        folder.File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["S"] }""");
        // The real small view is copied in and then used as the full-screen template. It must
        // yield no message of its own, only the one about the missing Canvas, which the manager's
        // field causes.
        folder.File("promo/SmallScreenAd.jsonc", File.ReadAllText(Path.Combine(Play.ContentRoot, "promo", "SmallScreenAd.jsonc")));
        folder.File("scenes/S.jsonc", """
            { "format": 1, "kind": "scene", "objects": [
              { "name": "Ads", "components": [ { "type": "LumoAdsManager", "fullscreenAdTemplate": "@promo/SmallScreenAd" } ] } ] }
            """);
        folder.File("promo/Bare.jsonc", """
            { "format": 1, "kind": "template", "root": { "name": "Bare", "components": [ { "type": "LumoAdsAction" } ] } }
            """);
        var lines = Boot.Validate(folder.Root).Lines;

        // Texts as they stand after the file and line prefix, which ends at the first ": ". Both
        // sides are sorted and compared whole, so an extra or repeated message fails as well.
        string[] expected =
            [
                "Ads:LumoAdsManager.fullscreenAdTemplate: the full-screen template \"SmallScreenAd\" has no Canvas on its root (it is cloned at the top level)",
                "Ads:LumoAdsManager.smallscreenAdTemplate: no promotion view template is set",
                "Bare:LumoAdsAction.gameTitleText: the title label is not set",
                "Bare:LumoAdsAction.adsVideoPlayer: the video player is not set",
                "Bare:LumoAdsAction: no button in the view is bound to PlayBtn on \"Bare\"",
                "Bare:LumoAdsAction: no button in the view is bound to CloseBtn on \"Bare\"",
            ];

        // Each line is "file:line: object:Component.field: message"; the order of the files is the validator's.
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Must be set as the world's input source before Click is used, or the presses do not reach
    /// the views.
    /// </summary>
    private readonly FakeInput _clicks = new();

    /// <summary>A press in one frame and the release in the next, at the centre of the object as laid out on the screen.</summary>
    private void Click(PromoWorld h, SceneObject target)
    {
        // The layout is renewed first, as the click point is taken from the rectangle it computes;
        // a target without a rectangle makes the test throw.
        h.World.Ui.Layout(h.World.Input.ScreenSize);
        _clicks.Click(h.World.Ui.RectOf(target)!.Value.Center);
        // Press and release take two frames; the third leaves time for the button's effect, such
        // as the removal of a view.
        h.Step(3);
    }
}
