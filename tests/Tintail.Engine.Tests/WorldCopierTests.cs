/*
 * Checks that a copied world carries its whole running state and shares none of it with its
 * source. Make builds the same seeded scene on each call, so a second world that is never copied
 * serves as the reference. Busy keeps a routine, a timed call, a tween and random draws going, and
 * State turns what can be seen into text for comparison. The worlds must be stepped in equal
 * numbers and sizes before their texts can match.
 */
namespace Tintail.Engine.Tests;

/// <summary>A copied world steps on exactly as the world it was copied from, and on its own.</summary>
public sealed class WorldCopierTests
{
    /// <summary>A mover that does a little of everything a world keeps between frames: a routine, a timed call, a tween, contacts.</summary>
    private sealed class Busy : Component
    {
        public readonly List<string> Seen = [];
        public int Ticks;

        protected internal override void OnStart()
        {
            StartRoutine(Steps());
            Schedule(nameof(Ring), 0.25f);
            Tween.MoveBy(Object, TweenArgs.Hash("x", 4f, "time", 1f, "looptype", LoopType.pingPong));
        }

        protected internal override void OnTick()
        {
            Ticks++;
            // Where the mover stands depends on the draws made so far, so a copy with a different
            // generator state would drift away in position.
            Transform.Translate(new Vec3(0, 0, World.Random.Range(0, 3) * 0.1f));
        }

        protected internal override void OnTriggerContact(Collider other) => Seen.Add($"touched {other.Object.Name} at {World.Clock.Frame}");

        public void Ring() => Seen.Add($"rang at {World.Clock.Frame}");

        private IEnumerator<Wait> Steps()
        {
            // The loop has no end, so a wait is pending whenever the copy is made, and the count i
            // must travel with the routine for the step numbers to go on.
            for (var i = 0; ; i++)
            {
                Seen.Add($"step {i} at {World.Clock.Frame}");
                yield return Wait.Seconds(0.2f);
            }
        }
    }

    private static World Make()
    {
        // The fixed seed gives separately made worlds the same draws, which is what lets one of
        // them stand in for another.
        var world = new World(new WorldOptions { ThrowOnCallbackError = true, Seed = 7 });
        var mover = world.Create("Mover");
        mover.Add<Busy>();
        mover.Add<SphereCollider>();
        for (var i = 0; i < 6; i++)
        {
            var post = world.Create($"Post{i}");
            post.Transform.Position = new Vec3(i % 3, 0, 1 + i);
            post.Add<BoxCollider>();
        }

        return world;
    }

    /// <summary>What can be seen of a world: where everything is, what the mover saw.</summary>
    private static string State(World w)
    {
        var text = new System.Text.StringBuilder();
        w.Visit(o => text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{o.Name} {o.Transform.Position} {o.ActiveSelf};"));
        var busy = w.FindPath("Mover")!.Get<Busy>()!;
        text.Append(string.Join('|', busy.Seen)).Append(busy.Ticks);
        return text.ToString();
    }

    [Fact]
    public void A_copy_made_between_frames_plays_on_as_the_world_would_have_and_apart_from_it()
    {
        var world = Make();
        var fresh = Make();
        // Twenty frames are about 0.33 s: past the timed call at 0.25 s and the first routine wait
        // of 0.2 s, but inside the one-second tween, so the copy is made with work half done.
        for (var i = 0; i < 20; i++)
        {
            world.Step(1f / 60f);
            fresh.Step(1f / 60f);
        }

        var copier = new WorldCopier(world);
        var copy = copier.Copy(world);
        Assert.NotSame(world.FindPath("Mover"), copy.FindPath("Mover"));
        Assert.Equal(State(world), State(copy));

        // Stepped the same, all three agree; the copy's own changes stay its own.
        for (var i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
            copy.Step(1f / 60f);
            fresh.Step(1f / 60f);
        }

        // Comparing the source with the untouched reference shows that copying did not disturb it.
        Assert.Equal(State(fresh), State(world));
        Assert.Equal(State(fresh), State(copy));
        Assert.Equal(fresh.Random.Range(0, 1_000_000), copy.Random.Range(0, 1_000_000));
        // Guards against empty agreement: the texts would also match if no contact had ever
        // happened.
        Assert.Contains(copy.FindPath("Mover")!.Get<Busy>()!.Seen, s => s.StartsWith("touched Post", StringComparison.Ordinal));

        copy.FindPath("Post0")!.SetActive(false);
        copy.Step(1f / 60f);
        Assert.True(world.FindPath("Post0")!.ActiveSelf);
        // Both had run 80 frames, and the copy has now run one more alone.
        Assert.NotEqual(world.Clock.Frame, copy.Clock.Frame);

        // A copy of a copy is a copy too.
        var again = copier.Copy(copy);
        Assert.Equal(State(copy), State(again));
    }

    private sealed class Holder : Component
    {
        public Task? Job;
    }

    [Fact]
    public void A_world_that_holds_a_task_is_not_copied_and_the_message_says_what_it_holds()
    {
        var world = new World();
        world.Create("H").Add<Holder>().Job = Task.CompletedTask;

        // Building the copier and copying sit in one lambda, so the refusal may come from either.
        // The message check matches the start of the type name, which a generic task type also
        // satisfies.
        var e = Assert.Throws<InvalidOperationException>(() => new WorldCopier(world).Copy(world));
        Assert.Contains("the world holds a System.Threading.Tasks.Task", e.Message, StringComparison.Ordinal);
    }
}
