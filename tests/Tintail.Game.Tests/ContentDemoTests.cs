using Tintail.Game;
using Tintail.Game.Demo;

namespace Tintail.Game.Tests;

public sealed class ContentDemoTests
{
    private const float Dt = 1f / 60f;

    private static World Demo()
    {
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = Boot.FindContentRoot(), ThrowOnCallbackError = true });
        Assert.True(world.Scenes.LoadNow("Demo"));
        return world;
    }

    private static void Run(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            world.Step(Dt);
        }
    }

    private static string Text(World world, string path) => world.FindPath(path)!.Get<Label>()!.Text;

    [Fact]
    public void The_demo_runs_its_contacts_routine_timed_call_fill_bar_and_button()
    {
        var world = Demo();
        var cylinder = world.FindPath("Shapes/Cycling Cylinder")!.Get<MeshRenderer>()!;
        var fill = world.FindPath("Canvas/Loading Bar/Fill")!.Get<Image>()!;
        var surprise = world.FindPath("Shapes/Surprise")!;
        var sparks = world.FindPath("Sparks")!.Get<ParticleRenderer>()!;

        Run(world, 1f);
        var firstColour = cylinder.DrawMaterial.Color;
        var fillAt1 = fill.FillAmount;
        Assert.Equal("Waiting for the timed call...", Text(world, "Canvas/Timer"));
        Assert.False(surprise.ActiveSelf);

        Run(world, 2.5f);
        Assert.NotEqual(firstColour, cylinder.DrawMaterial.Color);
        Assert.Equal("#f2c53dff", ContentLibrary.Of(world)!.Material("Yellow")!.Color.ToHex()); // the routine paints its own copy
        Assert.NotEqual(fillAt1, fill.FillAmount);
        Assert.True(surprise.ActiveSelf);
        Assert.Equal("Timed call: the capsule is on", Text(world, "Canvas/Timer"));

        // One round trip of the runner (4 s) passes the gate twice.
        Run(world, 4.5f);
        var counter = world.FindPath("Glass Gate")!.Get<ContactCounter>()!;
        Assert.True(counter.Count >= 2, $"{counter.Count} contacts");
        Assert.Equal($"Contacts: {counter.Count}", Text(world, "Canvas/Contacts"));

        var streaming = sparks.AliveCount; // the fountain keeps going
        Assert.InRange(streaming, 1, sparks.MaxParticles - sparks.Burst);
        Assert.True(world.Ui.Press("Canvas/Burst Button"));
        Assert.Equal(streaming + sparks.Burst, sparks.AliveCount);
        Assert.Equal("Bursts: 1", Text(world, "Canvas/Bursts"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
