/*
 * Drives scene loading through a World whose scene provider reads a temporary content folder.
 * LoadAsync only starts a load; world.Step moves it on, so the tests step in bounded loops and
 * watch progress, errors and the world's roots. The new scene replaces the old one when it is
 * completely built, and a failed load leaves the old one running. The last test counts frames to
 * show that pacing by work does not depend on machine speed, while pacing by the clock does.
 */
using System.Globalization;

namespace Tintail.Engine.Tests;

public sealed class ContentSceneTests
{
    /// <summary>
    /// The provider must be set on the world before a load is asked for. The small steps stretch a
    /// load over many frames; the zero budget makes a template file use up its step, which the
    /// count of six progress values in the first test relies on.
    /// </summary>
    private static (World World, ContentSceneProvider Provider) Boot(TempContent folder)
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var provider = new ContentSceneProvider(folder.Library()) { ObjectsPerStep = 4, StepBudget = TimeSpan.Zero };
        world.Scenes.Provider = provider;
        return (world, provider);
    }

    [Fact]
    public void A_scene_is_built_over_several_frames_with_rising_progress()
    {
        // Ten rows of three objects and the Manager make 31 objects, at least eight steps of four.
        // B refers to its sibling by a path from the scene's top, such as "Row3/A".
        var objects = string.Join(",\n", Enumerable.Range(0, 10).Select(i =>
            $$"""{ "name": "Row{{i}}", "children": [ { "name": "A" }, { "name": "B", "components": [ { "type": "CxProbe", "Target": "Row{{i}}/A" } ] } ] }"""));
        var levels = string.Join(", ", Enumerable.Range(0, 6).Select(i => $"\"@levels/l{i}\""));
        using var folder = new TempContent()
            .Scene("Big", objects + ",\n" + $$"""{ "name": "Manager", "components": [ { "type": "CxProbe", "LevelObject": [{{levels}}] } ] }""")
            .Scene("Small", """{ "name": "Only" }""");
        for (var i = 0; i < 6; i++)
        {
            folder.Template($"levels/l{i}", $$"""{ "name": "Level{{i}}" }""");
        }

        var (world, provider) = Boot(folder);

        var load = world.Scenes.LoadAsync("Big");
        var seen = new List<float>();
        for (var frame = 0; frame < 100 && !load.IsDone; frame++)
        {
            Assert.Empty(world.Roots); // nothing shows until the whole scene is built
            world.Step(1f / 60f);
            seen.Add(load.Progress);
        }

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.True(seen.Count >= 10, $"built in {seen.Count} frames");
        for (var i = 1; i < seen.Count; i++)
        {
            // The comparison is strict, so a frame that leaves the progress where it was fails as
            // well as one that lowers it.
            Assert.True(seen[i] > seen[i - 1], $"progress went {seen[i - 1]} then {seen[i]}");
        }

        Assert.Equal(1f, seen[^1]);

        // Each template named by a field is a file of its own: a step ends after any one of them that
        // spent the step's time, whatever the count of objects per step says.
        Assert.Equal(6, seen.Count(p => p > 0.62f && p < 0.82f));
        // Ten rows and the Manager. The six level templates are held by the Manager's field and do
        // not become roots of the world.
        Assert.Equal(11, world.Roots.Count);
        Assert.Equal(["Level0", "Level1", "Level2", "Level3", "Level4", "Level5"], world.FindPath("Manager")!.Get<CxProbe>()!.LevelObject.Select(l => l.Name));
        Assert.Same(world.FindPath("Row3/A"), world.FindPath("Row3/B")!.Get<CxProbe>()!.Target);
        Assert.Equal(["Big", "Small"], provider.SceneNames());
        Assert.Equal("Big", world.Scenes.ActiveName);
    }

    [Fact]
    public void A_broken_scene_is_logged_with_its_file_and_line_and_the_old_scene_stays()
    {
        using var folder = new TempContent()
            .Scene("Good", """{ "name": "Keeper" }""")
            .Scene("Bad", """{ "name": "Fine" },\n{ "name": "Broken", "components": [ { "type": "Nope" } ] }""".Replace("\\n", "\n", StringComparison.Ordinal));
        var (world, _) = Boot(folder);
        Assert.True(world.Scenes.LoadNow("Good"));
        var keeper = world.FindPath("Keeper")!;

        var load = world.Scenes.LoadAsync("Bad");
        for (var i = 0; i < 10 && !load.IsDone; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.True(load.IsDone);
        Assert.StartsWith("scenes/Bad.jsonc:3: Broken:components[0].type: ", load.Error, StringComparison.Ordinal);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("scenes/Bad.jsonc:3:", StringComparison.Ordinal));
        Assert.False(world.Scenes.LoadNow("Bad"));
        // The same broken scene is now tried through a fade. Sixty steps make one second, by which
        // time the fade must have ended even though its scene could not load.
        world.Scenes.FadeTo("Bad", Rgba.Black, 4f);
        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal("Good", world.Scenes.ActiveName);
        Assert.True(keeper.IsAlive);
        Assert.Null(world.FindPath("Fine"));
        Assert.False(world.Scenes.Fade.IsActive);
    }

    /// <summary>The frames a stepwise load of a 200-object scene takes, each object <paramref name="buildMs"/> to build (a machine that slow).</summary>
    private static int FramesToLoad(bool byClock, float buildMs)
    {
        // Invariant culture keeps the decimal point in 0.5; a culture with a decimal comma would
        // write 0,5 and break the JSON.
        var objects = string.Join(",\n", Enumerable.Range(0, 200).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $$"""{ "name": "Slow{{i}}", "components": [ { "type": "CxSlow", "BuildMs": {{buildMs}} } ] }""")));
        using var folder = new TempContent().Scene("Slow", objects);
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var provider = new ContentSceneProvider(folder.Library());
        if (byClock)
        {
            provider.PaceByClock();
        }

        world.Scenes.Provider = provider;
        var load = world.Scenes.LoadAsync("Slow");
        var frames = 0;
        // The cap keeps a load that stalls from hanging the test run.
        while (!load.IsDone && frames < 1000)
        {
            world.Step(1f / 60f);
            frames++;
        }

        Assert.Null(load.Error);
        return frames;
    }

    [Fact]
    public void A_load_paced_by_work_takes_the_same_frames_on_a_slow_machine_and_one_paced_by_the_clock_takes_more()
    {
        // Read and parse, four steps of 64 objects (the last one short), the references, the switch.
        var fast = FramesToLoad(byClock: false, buildMs: 0f);
        // At 0.5 ms an object, 200 objects take 100 ms to build, yet the frame count must equal
        // that of objects that cost nothing.
        Assert.Equal(fast, FramesToLoad(byClock: false, buildMs: 0.5f));
        // The object steps alone are 64 + 64 + 64 + 8, hence the lower bound of 4; the rest leaves
        // room for reading, references and the switch.
        Assert.InRange(fast, 4, 8);

        // 100 ms of building cannot fit in fewer than 25 steps of 4 ms.
        Assert.True(FramesToLoad(byClock: true, buildMs: 0.5f) > 25);
    }
}
