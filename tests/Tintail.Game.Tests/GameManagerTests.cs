/*
 * Each test builds its own game world and steps it frame by frame. The first step lets the manager
 * read the stored settings, clone a level template and fill the labels, so stored values go in
 * through the constructor and services are registered before that step. Tests then call the
 * manager's button and lookup methods directly and read the outcome from the played level, the
 * panels, the log, the settings and the fake ad and analytics services. Where something must
 * happen within the call itself, no step comes between the call and the assertion.
 */
using LumoConfig;
using LumoMonetization;

namespace Tintail.Game.Tests;

public sealed class GameManagerTests
{
    /// <summary>
    /// Each template's name carries its index, so a test can tell from the clone which one was
    /// chosen. A count of 0 gives an empty array, not null.
    /// </summary>
    private static SceneSetup WithLevels(int count) => new()
    {
        Levels = () => Enumerable.Range(0, count).Select(i => new LevelSketch("Level" + i).Finish(40).Root).ToArray(),
    };

    /// <summary>
    /// Below the template count the stored level is itself the index: 3 of 10 plays Level3. From
    /// the count upwards the "Random" slot decides: it is kept when it is a valid index other than
    /// the current level, otherwise a new index is drawn.
    /// </summary>
    [Theory]
    // templates, stored currentlevel, stored Random (-1: none), level cloned (-1: drawn), labels
    [InlineData(10, -1, -1, 0, "1", "2")] // first run: nothing stored
    [InlineData(10, 3, -1, 3, "4", "5")]
    [InlineData(10, 10, 4, 4, "11", "12")] // replaying the drawn template of level 10
    [InlineData(10, 10, 10, -1, "11", "12")] // a finished level asks for a new draw
    [InlineData(1, 1, 1, 0, "2", "3")] // one template: the draw stands at once
    [InlineData(10, 12, 25, -1, "13", "14")] // a draw no template answers to: draw again
    [InlineData(10, int.MaxValue, 4, 4, "2147483648", "2147483649")] // the last level number: no overflow
    [InlineData(10, int.MaxValue, int.MaxValue, -1, "2147483648", "2147483649")]
    public void The_stored_level_and_random_slot_choose_the_template(int templates, int current, int random, int expected, string label, string next)
    {
        // A negative argument leaves the key out altogether, which is different from storing -1.
        var stored = new List<(string, int)>();
        if (current >= 0)
        {
            stored.Add(("currentlevel", current));
        }

        if (random >= 0)
        {
            stored.Add(("Random", random));
        }

        var g = new GameWorld(WithLevels(templates), [.. stored]);
        g.Step();
        var played = g.Manager.PlayedLevel;
        Assert.NotNull(played);
        var clones = g.World.Roots.Count(r => r.Name.StartsWith("Level", StringComparison.Ordinal));
        Assert.Equal(1, clones);
        // A drawn index cannot be known beforehand, so those rows pass -1 and are checked against
        // the stored slot below.
        if (expected >= 0)
        {
            Assert.Equal("Level" + expected, played.Name);
        }

        if (current < templates)
        {
            Assert.False(g.World.Settings.HasKey("Random"));
        }
        else if (random == current || random >= templates)
        {
            // Drawn: stored, and the template cloned is the one stored.
            Assert.Equal("Level" + g.Stored("Random"), played.Name);
            // InRange includes both ends, hence the minus one. With a single template only 0 can
            // be drawn.
            Assert.InRange(g.Stored("Random"), 0, templates - 1);
        }
        else
        {
            Assert.Equal(random, g.Stored("Random"));
        }

        // A slot equal to the current level is a normal request for a new draw, so only an
        // out-of-range slot that differs from it should warn. The text searched for holds the 25
        // of its one row; another row of that kind needs its own number here.
        Assert.Equal(current >= templates && random != current && random >= templates, g.World.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("\"Random\" = 25", StringComparison.Ordinal)));
        // The labels show the stored level plus one and plus two, and a missing level counts as 0.
        // For int.MaxValue both sums lie outside int, so they have to be worked out in a wider
        // type.
        Assert.Equal(label, g.LevelLabel.Text);
        Assert.Equal(next, g.NextLabel.Text);
    }

    [Fact]
    public void Start_paints_the_body_material_and_sets_the_panels_and_the_clone_keeps_its_pose()
    {
        var setup = new SceneSetup
        {
            CurrentColor = "Blue",
            Levels = () =>
            {
                var l = new LevelSketch("Level0").Finish(40).Root;
                // A pose away from the origin, so a clone placed at zero would be noticed. The
                // clone has no parent, so its world position must equal this local one.
                l.Transform.LocalPosition = new Vec3(1, 2, 3);
                return [l];
            },
        };
        var g = new GameWorld(setup);
        // Switched off by hand first, so that finding it active afterwards proves the start did
        // it.
        g.Hud.SetActive(false);
        g.Step();
        Assert.Equal(SceneSetup.Blue, g.BodyMaterial.Color);
        Assert.True(g.Hud.ActiveSelf);
        Assert.False(g.FailPanel.ActiveSelf);
        Assert.Equal(new Vec3(1, 2, 3), g.Manager.PlayedLevel!.Transform.Position);
        Assert.Null(g.Manager.PlayedLevel.Parent);
    }

    [Fact]
    public void An_empty_template_list_plays_nothing_and_says_so_once()
    {
        var g = new GameWorld(WithLevels(0));
        // Sixty frames outlast the head's half-second wait and give a repeated error time to show
        // up.
        g.Step(60);
        Assert.Null(g.Manager.PlayedLevel);
        Assert.Single(g.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no level templates", StringComparison.Ordinal));
        Assert.Equal("1", g.LevelLabel.Text);
        // The head runs on without a finish line, the bar stays empty.
        Assert.True(g.Head.isStartMovement);
        Assert.Equal(0f, g.Bar.FillAmount);
    }

    [Fact]
    public void Setcolor_takes_the_first_entry_of_a_name_and_paints_unknown_tags_white_with_one_warning()
    {
        // Two entries share the name "Red" and one differs only in case, so the lookup must be
        // case-sensitive and stop at the first match.
        var setup = new SceneSetup
        {
            Palette =
            [
                new() { name = "Red", Colortouse = SceneSetup.Red },
                new() { name = "red", Colortouse = SceneSetup.Green },
                new() { name = "Red", Colortouse = SceneSetup.Blue },
            ],
        };
        var g = new GameWorld(setup);
        g.Step();
        Assert.Equal(SceneSetup.Red, g.Manager.setcolor("Red"));
        Assert.Equal(SceneSetup.Green, g.Manager.setcolor("red"));
        Assert.Equal(Rgba.White, g.Manager.setcolor("Purple"));
        // Asked a second time so that the single log line below proves the warning is not
        // repeated.
        Assert.Equal(Rgba.White, g.Manager.setcolor("Purple"));
        Assert.Single(g.World.Log.Lines, l => l.Text.Contains("\"Purple\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Buttons_start_the_snake_speed_it_up_and_go_home()
    {
        var g = new GameWorld();
        g.Manager.playerSnake!.SetActive(false);
        g.Manager.OnPlayButton();
        Assert.True(g.Manager.playerSnake.ActiveSelf);
        g.Step();
        g.Manager.increaseSnakeSpeed();
        Assert.Equal(7f, g.Body.speed);
        g.Manager.TapToContinueClick();
        // Only one frame has run, too few for the half-second start timer, so the flag was set by
        // the button call.
        Assert.True(g.Head.isStartMovement);
        g.Manager.ShowLevelFail();
        Assert.True(g.FailPanel.ActiveSelf);

        g.Manager.Homebutton();
        g.StepUntil(() => g.World.Scenes.ActiveName == "Menu", 200);
    }

    [Fact]
    public void Restart_asks_for_an_interstitial_and_starts_the_fade_in_the_same_call()
    {
        var g = new GameWorld();
        var video = new FakeVideoNetwork();
        // The fake network has this one placement ready, and its show is what the list below
        // records.
        video.Ready.Add(PlacementIds.interstitalID_Kolvo);
        g.World.Services.Set<IVideoAdNetwork>(video);
        g.World.Services.Set<ISecondAdNetwork>(new FakeSecondNetwork());
        g.World.Create("Ads").Add<MonetizationManager>();
        AdsCoreData.In(g.World).AdsPriority = 1;
        g.Step();

        g.Manager.Restartgame();
        Assert.Equal(["kolvo video"], video.Shows);
        Assert.True(g.World.Scenes.Fade.IsActive);

        // With no ad to show the fade still starts at once.
        var h = new GameWorld();
        // This world has had no step and no ad services registered, so the fade may depend on
        // neither.
        h.Manager.Restartgame();
        Assert.True(h.World.Scenes.Fade.IsActive);
    }

    [Fact]
    public void Next_levels_reports_the_finished_level_then_offers_the_rate_prompt_and_the_panel_two_seconds_later()
    {
        var g = new GameWorld(null, ("currentlevel", 2));
        var analytics = new FakeAnalytics();
        g.World.Services.Set<IAnalyticsService>(analytics);
        AdsCoreData.In(g.World).RatePriority = 1;
        g.Step();
        g.World.Settings.SetInt("currentlevel", 3); // as the finish contact does before calling
        g.Manager.NextLevels();
        // The event names level 2, the one just finished, although the stored value has already
        // moved on to 3.
        Assert.Equal(["LevelComplete Android: 2"], analytics.Events);
        var asked = g.World.Clock.T;

        g.StepUntil(() => g.NextPanel.ActiveSelf);
        // Compared to two decimals because the clock advances by whole frames and adds up
        // rounding.
        Assert.Equal(2f, g.World.Clock.T - asked, 2);
        // No Java bridge on the desktop test world: the offer shows as the rate prompt's one error line, in the same frame.
        var offer = Assert.Single(g.World.Log.Lines, l => l.Level == LogLevel.Error);
        // The loop stopped in the frame the panel opened, so equal frame numbers put the offer
        // there and not at the call two seconds earlier.
        Assert.Equal(g.World.Clock.Frame, offer.Frame);
    }
}
