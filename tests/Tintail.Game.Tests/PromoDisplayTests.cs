/*
 * Follows a promotion from the choice of an entry to the removal of its view. PromoWorld sets the
 * priority to 1, so a manager's start offers a full-screen view by itself once a cached entry
 * qualifies and the connection is up; tests of other offers must close that view or prevent it.
 * Further offers are made directly through ShowFullscreenAd and ShowSmallscreenAd, and the fakes
 * for video, analytics and store links record what the views do.
 */
using LumoAds;
using LumoAds.Core;

namespace Tintail.Game.Tests;

public sealed class PromoDisplayTests
{
    /// <summary>
    /// Each entry has its own video name, so a test picks the qualifying ones by the files it
    /// passes to Cache; with "one.mp4" alone, only "One" can be shown.
    /// </summary>
    private const string ThreeGames = """
        [
          {"gametitle": "One", "androidid": "com.games.one", "iosid": "", "videoname": "one.mp4"},
          {"gametitle": "Two", "androidid": "com.games.two", "iosid": "", "videoname": "two.mp4"},
          {"gametitle": "Three", "androidid": "com.games.three", "iosid": "", "videoname": "three.mp4"}
        ]
        """;

    [Fact]
    public void With_priority_1_every_start_shows_the_full_screen_view_of_the_cached_entry_with_sound()
    {
        // The folder is shared by the five worlds and passed in as dataDir, so a world does not
        // delete it; it is removed after the loop.
        using var dir = new TempFolder("tintail-promo-");
        for (var seed = 1UL; seed <= 5; seed++)
        {
            using var h = new PromoWorld(seed, dataDir: dir);
            // Only c.mp4 is written, so "Not Yet" does not qualify and the same entry must win for
            // each seed.
            h.Cache(
                """
                [{"gametitle": "Cached Game", "androidid": "com.games.cached", "iosid": "", "videoname": "c.mp4"},
                 {"gametitle": "Not Yet", "androidid": "com.games.notyet", "iosid": "", "videoname": "n.mp4"}]
                """,
                "c.mp4");
            h.AddManager();
            h.Step();

            var view = Assert.Single(h.Views());
            Assert.Null(view.Object.Parent);
            Assert.Equal(LumoAdsType.FullScreen, view.AdsType);
            Assert.True(view.IsSoundOn);
            Assert.Equal("Cached Game", view.gameTitleText!.Text);
            var video = view.adsVideoPlayer!;
            Assert.Equal(
                (VideoSource.Url, Path.Combine(h.PromoDir, "c.mp4"), true, VideoAudioOutputMode.Direct, 0.8f, true),
                (video.Source, video.Url, video.IsLooping, video.AudioOutputMode, video.GetDirectAudioVolume(0), video.IsPlaying));
            // Exactly one stream is opened, with the path and volume of the player; a second start
            // of the video would show up here.
            Assert.Equal([new VideoOpenRequest(video.Url, true, true, 0.8f, "Cached Game")], h.Videos.Opened);
        }
    }

    /// <summary>
    /// The id is compared with the empty string only, so null passes. The view then appears, but
    /// Play opens no store page, as the null case of the Play test shows.
    /// </summary>
    [Theory]
    [InlineData("com.games.x", true, true)]
    [InlineData(null, true, true)] // an absent id is not the empty string
    [InlineData("", true, false)]
    [InlineData("com.games.x", false, false)]
    public void An_entry_qualifies_with_a_non_empty_id_and_an_existing_video_file(string? androidId, bool videoExists, bool qualifies)
    {
        using var h = new PromoWorld();
        var path = Path.Combine(h.Dir, "v.mp4");
        if (videoExists)
        {
            File.WriteAllText(path, "v");
        }

        Assert.Equal(qualifies, LumoAdsManager.IsCandidate(new AdsDetails("T", androidId, "", path)));
        // An empty path is refused even with a good id; this is the value the catalogue gives an
        // entry whose video is not there.
        Assert.False(LumoAdsManager.IsCandidate(new AdsDetails("T", "com.games.x", "", "")));
    }

    [Fact]
    public void Offline_or_without_a_qualifying_entry_nothing_of_either_kind_is_shown()
    {
        using var h = new PromoWorld(online: false);
        // All three entries qualify here, so being offline is the only thing that holds back the
        // offers.
        h.Cache(ThreeGames, "one.mp4", "two.mp4", "three.mp4");
        var m = h.AddManager();
        var slot = h.World.Create("Slot");
        h.Step();
        m.ShowSmallscreenAd(slot);
        m.ShowFullscreenAd(true);
        Assert.Empty(h.Views());

        // Now the connection is up and the entries are at fault: the first has a video but an
        // empty id, the second an id but no video.
        h.Reach.Online = true;
        m.adsDetails = [new AdsDetails("No id", "", "", Path.Combine(h.PromoDir, "one.mp4")), new AdsDetails("No video", "com.games.x", "", "")];
        m.ShowSmallscreenAd(slot);
        m.ShowFullscreenAd(true);
        Assert.Empty(h.Views());
    }

    [Fact]
    public void Each_of_three_qualifying_entries_is_picked_about_a_third_of_the_time()
    {
        // The fixed seed makes the counts repeatable. Of about 3000 picks each entry should get
        // near 1000, with a standard deviation of about 26, so the range 900 to 1100 is wide for
        // an even choice and narrow enough to expose a biased one.
        using var h = new PromoWorld(seed: 7);
        h.Cache(ThreeGames, "one.mp4", "two.mp4", "three.mp4");
        var m = h.AddManager();
        h.Step();
        const int Offers = 3000;
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < Offers; i++)
        {
            m.ShowFullscreenAd(false);
            // The first pass finds two views, the one from the start and the one just offered,
            // hence the total of Offers + 1. Views returns a new list, so closing a view inside
            // the loop is harmless to the iteration.
            foreach (var v in h.Views())
            {
                var title = v.adsDetails!.game_title!;
                counts[title] = counts.GetValueOrDefault(title) + 1;
                v.CloseBtn();
            }

            // A frame passes before the next offer, so that a closed view is not listed and
            // counted a second time.
            h.Step();
        }

        Assert.Equal(Offers + 1, counts.Values.Sum()); // and the one shown at start
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));
        Assert.Equal(3, counts.Count);
    }

    [Fact]
    public void A_small_offer_fills_an_empty_slot_reuses_its_view_later_and_skips_a_slot_holding_something_else()
    {
        using var h = new PromoWorld(seed: 3);
        h.Cache(ThreeGames, "one.mp4", "two.mp4", "three.mp4");
        var m = h.AddManager();
        var slot = h.World.Create("Slot");
        // The slot is at x = 5 and the template at local y = 2; the view must end at (5, 2, 0),
        // which shows that it keeps the template's offset relative to the slot.
        slot.Transform.Position = new Vec3(5, 0, 0);
        m.smallscreenAdTemplate!.Transform.LocalPosition = new Vec3(0, 2, 0);
        h.Step();
        foreach (var v in h.Views())
        {
            v.CloseBtn(); // the full-screen view of the start
        }

        h.Step();

        m.ShowSmallscreenAd(slot);
        var view = Assert.Single(h.Views());
        Assert.Same(slot, view.Object.Parent);
        Assert.Equal(new Vec3(5, 2, 0), view.Transform.Position);
        // Unlike the full-screen view, a small one is silent: its player has no audio output, and
        // the reopened streams below ask for no audio either.
        Assert.Equal((LumoAdsType.SmallScreen, false, VideoAudioOutputMode.None), (view.AdsType, view.IsSoundOn, view.adsVideoPlayer!.AudioOutputMode));

        // Playback must have moved on before the next offer, or the time of 0 checked in the loop
        // would not prove a restart.
        h.Step(30);
        Assert.True(view.adsVideoPlayer.PlaybackTime > 0.4);
        var titles = new HashSet<string> { view.adsDetails!.game_title! };
        // Twenty more offers with a fixed seed are enough for all three titles to turn up, while
        // the view object stays the same.
        for (var i = 0; i < 20; i++)
        {
            // The count before the offer is kept so that exactly one new stream can be demanded,
            // also if the same title is drawn again.
            var opens = h.Videos.Opened.Count;
            m.ShowSmallscreenAd(slot);
            Assert.Same(view, Assert.Single(h.Views()));
            Assert.Equal(view.adsDetails!.game_title, view.gameTitleText!.Text);
            Assert.Equal(0, view.adsVideoPlayer.PlaybackTime); // restarted, also when the same promotion is picked again
            Assert.Equal(opens + 1, h.Videos.Opened.Count);
            Assert.Equal((view.adsDetails.video_path, false), (h.Videos.Opened[^1].Path, h.Videos.Opened[^1].Audio));
            titles.Add(view.adsDetails.game_title!);
            // Lets the video run a little, so that the next pass again starts from a time above 0.
            h.Step(2);
        }

        Assert.Equal(3, titles.Count);
        Assert.Single(slot.Children);

        // A slot whose child is not a promotion view is left alone: the child stays, and no view
        // is added beside it.
        var busy = h.World.Create("Busy");
        h.World.Create("Decoration").SetParent(busy);
        m.ShowSmallscreenAd(busy);
        Assert.Single(h.Views());
        Assert.Single(busy.Children);
    }

    /// <summary>
    /// The last three ids, one with an option after a space, one without a dot and one null, open
    /// no page but log one line. The click event is sent and the view removed in all cases.
    /// </summary>
    [Theory]
    [InlineData(LumoAdsType.SmallScreen, "com.games.one", "LumoAds Android: SmallScreen", "market://details?id=com.games.one")]
    [InlineData(LumoAdsType.FullScreen, "com.games.one", "LumoAds Android: FullScreen", "market://details?id=com.games.one")]
    [InlineData(LumoAdsType.SmallScreen, "com.games.one --new-window", "LumoAds Android: SmallScreen", null)]
    [InlineData(LumoAdsType.FullScreen, "one", "LumoAds Android: FullScreen", null)]
    [InlineData(LumoAdsType.FullScreen, null, "LumoAds Android: FullScreen", null)]
    public void Play_sends_the_click_event_opens_the_store_page_of_a_well_formed_id_and_removes_the_view(
        LumoAdsType type, string? androidId, string expectedEvent, string? expectedUrl)
    {
        using var h = new PromoWorld();
        // The empty catalogue keeps the start from showing a view, so the one found later is the
        // one asked for. The video file is still written for the entry set below.
        h.Cache("[]", "one.mp4");
        var m = h.AddManager();
        var slot = h.World.Create("Slot");
        h.Step();
        // Set after the first Step, because the start replaces the list with the cached one.
        m.adsDetails = [new AdsDetails("One", androidId, "", Path.Combine(h.PromoDir, "one.mp4"))];
        if (type == LumoAdsType.SmallScreen)
        {
            m.ShowSmallscreenAd(slot);
        }
        else
        {
            m.ShowFullscreenAd(true);
        }

        var view = Assert.Single(h.Views());
        Assert.True(h.World.Ui.Press(view.Object.Path + "/Play"));
        h.Step();

        Assert.Equal([expectedEvent], h.Analytics.Events);
        Assert.Equal(expectedUrl is null ? [] : [expectedUrl], h.Opener.Opened);
        Assert.Equal(expectedUrl is null ? 1 : 0, h.LogCount("is not a package identifier"));
        Assert.Empty(h.Views());
        Assert.Empty(slot.Children);
    }

    [Fact]
    public void Close_removes_the_view_without_an_event_or_a_store_page()
    {
        using var h = new PromoWorld();
        h.Cache(ThreeGames, "one.mp4");
        h.AddManager();
        h.Step();
        var view = Assert.Single(h.Views());
        Assert.True(h.World.Ui.Press(view.Object.Path + "/Close"));
        h.Step();
        Assert.Empty(h.Views());
        Assert.Empty(h.Analytics.Events);
        Assert.Empty(h.Opener.Opened);
    }

    [Fact]
    public void A_second_manager_discards_itself_and_shows_nothing_and_the_first_survives_a_scene_load()
    {
        using var h = new PromoWorld();
        h.Cache(ThreeGames, "one.mp4");
        var first = h.AddManager();
        h.Step();
        // The first manager's view is still open, so a second offer by the copy would make two
        // views.
        var second = h.AddManager(name: "Copy");
        h.Step(2);

        Assert.Same(first, LumoAdsManager.InstanceIn(h.World));
        // The copy destroys its whole scene object, not just its component, while the first
        // remains the registered instance.
        Assert.False(second.Object.IsAlive);
        Assert.Single(h.Views()); // only the first start offered one
        Assert.True(first.Object.Survives);
    }
}
