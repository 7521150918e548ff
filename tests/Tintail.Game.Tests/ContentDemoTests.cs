/*
 * Plays the Demo scene through its stepped clock and checks that each feature leaves a visible
 * trace. Values are read at 1 s, compared at 3.5 s, and the contacts are counted at 8 s, so the
 * steps build on one another and cannot be reordered.
 */
using Tintail.Game;
using Tintail.Game.Demo;

namespace Tintail.Game.Tests;

public sealed class ContentDemoTests
{
    [Fact]
    public void The_demo_runs_its_contacts_routine_timed_call_fill_bar_and_button()
    {
        var play = Play.Content("Demo");
        var world = play.World;
        var cylinder = world.FindPath("Shapes/Cycling Cylinder")!.Get<MeshRenderer>()!;
        var fill = world.FindPath("Canvas/Loading Bar/Fill")!.Get<Image>()!;
        var surprise = world.FindPath("Shapes/Surprise")!;
        var sparks = world.FindPath("Sparks")!.Get<ParticleRenderer>()!;

        play.StepSeconds(1f);
        var firstColour = cylinder.DrawMaterial.Color;
        var fillAt1 = fill.FillAmount;
        Assert.Equal("Waiting for the timed call...", play.Text("Canvas/Timer"));
        Assert.False(surprise.ActiveSelf);

        play.StepSeconds(2.5f);
        Assert.NotEqual(firstColour, cylinder.DrawMaterial.Color);
        Assert.Equal("#f2c53dff", ContentLibrary.Of(world)!.Material("Yellow")!.Color.ToHex()); // the routine paints its own copy
        Assert.NotEqual(fillAt1, fill.FillAmount);
        Assert.True(surprise.ActiveSelf);
        Assert.Equal("Timed call: the capsule is on", play.Text("Canvas/Timer"));

        // One round trip of the runner (4 s) passes the gate twice.
        play.StepSeconds(4.5f);
        var counter = world.FindPath("Glass Gate")!.Get<ContactCounter>()!;
        Assert.True(counter.Count >= 2, $"{counter.Count} contacts");
        Assert.Equal($"Contacts: {counter.Count}", play.Text("Canvas/Contacts"));

        var streaming = sparks.AliveCount; // the fountain keeps going
        // The upper bound leaves room for a full burst; nearer the maximum, the sum checked below
        // could be cut short.
        Assert.InRange(streaming, 1, sparks.MaxParticles - sparks.Burst);
        Assert.True(world.Ui.Press("Canvas/Burst Button"));
        // Read with no step in between, so no particle has aged out or been added by the stream.
        Assert.Equal(streaming + sparks.Burst, sparks.AliveCount);
        Assert.Equal("Bursts: 1", play.Text("Canvas/Bursts"));
        // Covers the whole run: any line above info level fails the test.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
