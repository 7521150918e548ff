/*
 * Runs the camera and level scripts in a GameWorld built from a SceneSetup, stepping frames and
 * reading the resulting transforms, log and panel state. Most tests wait with StepUntilMoving
 * first, so that the run has begun before they move the head or press a button.
 */
namespace Tintail.Game.Tests;

public sealed class GameCameraTests
{
    [Fact]
    public void The_camera_keeps_its_enable_time_offset_in_height_and_depth_and_stays_on_x_zero()
    {
        var g = new GameWorld(new SceneSetup { CameraAt = new Vec3(3, 8, -10), Speed = 0f, Levels = () => [new LevelSketch("L").Finish(200).Root] });
        var camera = g.Find("Main Camera");
        Assert.Equal(new Vec3(3, 8, -10), camera.Get<CameraManager>()!.offset);
        g.StepUntilMoving();
        g.Head.Transform.Position = new Vec3(5, 0, 40);
        g.Step();
        // Height is 0 + 8 and depth is 40 - 10 = 30, while x is 0 although the head is at 5 and
        // the offset has an x of 3.
        Assert.Equal(new Vec3(0, 8, 30), camera.Transform.Position);
        var turned = camera.Transform.Rotation;

        // A head dragged far to the side leaves the camera on the centre line, rotation untouched.
        g.Input.Press(100);
        g.Step();
        g.Input.MoveTo(200);
        g.Step();
        // The drag adds to where the head already was: 100 pixels are worth 10 units here, so 5
        // becomes 15.
        Assert.Equal(15f, g.Head.Transform.Position.X);
        Assert.Equal(0f, camera.Transform.Position.X);
        Assert.Equal(turned, camera.Transform.Rotation);
    }

    [Fact]
    public void The_level_script_hooks_its_canvas_to_the_main_camera_and_clones_only_existing_templates()
    {
        var setup = new SceneSetup { Levels = () => [new LevelSketch("Level0").Finish(40).Root, new LevelSketch("Level1").Finish(40).Root] };
        var g = new GameWorld(setup);
        var canvas = g.Find("Canvas");
        var script = canvas.Get<LevelScript>()!;
        Assert.Same(Camera.Main(g.World), canvas.Get<Canvas>()!.WorldCamera);
        g.Step();

        canvas.Transform.Position = new Vec3(0, 0, 100);
        // With two templates only index 1 is valid here. Index 2 is past the end and -1 is below
        // the start, so one clone may appear.
        script.spawnObj(1);
        script.spawnObj(2);
        script.spawnObj(-1);
        var spawned = g.World.Roots.Where(r => r.Name == "Level1").ToList();
        Assert.Single(spawned);
        Assert.Equal(new Vec3(0, 0, 100), spawned[0].Transform.Position);
        Assert.Equal(Quat.Identity, spawned[0].Transform.Rotation);
        Assert.Single(g.World.Log.Lines, l => l.Text.Contains("no level template -1", StringComparison.Ordinal));
    }

    [Fact]
    public void Next_button_while_moving_keeps_the_head_moving_and_hides_the_panel()
    {
        var g = new GameWorld();
        g.StepUntilMoving();
        g.NextPanel.SetActive(true);
        g.Find("Canvas").Get<LevelScript>()!.NextButton();
        Assert.True(g.Head.isStartMovement);
        Assert.False(g.NextPanel.ActiveSelf);
    }
}
