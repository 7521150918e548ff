namespace Tintail.Engine.Tests;

/// <summary>The camera's field of view for portrait and landscape pictures, and where points show on screen.</summary>
public sealed class CameraTests
{
    private static readonly Vec2 Portrait = new(720, 1280);
    private static readonly Vec2 Landscape = new(1280, 720);

    private static Camera At(Vec3 position, float pitch, float fov = 60f, float fitWidth = 0f, float fitDepth = 0f)
    {
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Rotations.Euler(pitch, 0, 0);
        var camera = o.Add<Camera>();
        camera.FieldOfView = fov;
        camera.FitWidth = fitWidth;
        camera.FitDepth = fitDepth;
        return camera;
    }

    private static Vec2 Screen(Camera camera, Vec3 point, Vec2 screen)
    {
        Assert.True(camera.WorldToScreen(point, screen, out var pixel, out _), $"{point} is behind the camera");
        return pixel;
    }

    [Fact]
    public void A_width_fit_widens_a_narrow_picture_until_the_width_spans_it_and_never_narrows_a_wide_one()
    {
        var camera = At(Vec3.Zero, 0, fov: 50f, fitWidth: 40f, fitDepth: 30f);

        // Portrait: the 40 units across at depth 30 reach exactly from the left edge to the right one.
        Assert.True(camera.FieldOfViewFor(Portrait.X / Portrait.Y) > 50f);
        Assert.Equal(0f, Screen(camera, new Vec3(-20, 0, 30), Portrait).X, 0.5f);
        Assert.Equal(720f, Screen(camera, new Vec3(20, 0, 30), Portrait).X, 0.5f);

        // Landscape already shows more than 40 across at 50 degrees: the authored angle stands.
        Assert.Equal(50f, camera.FieldOfViewFor(Landscape.X / Landscape.Y));
        Assert.InRange(Screen(camera, new Vec3(20, 0, 30), Landscape).X, 640f, 1200f);

        // Without a fit (or with a broken aspect) the authored angle is used as it is; a fit never runs away.
        Assert.Equal(60f, At(Vec3.Zero, 0).FieldOfViewFor(0.1f));
        Assert.Equal(50f, camera.FieldOfViewFor(float.NaN));
        Assert.Equal(Camera.MaxFieldOfView, At(Vec3.Zero, 0, fitWidth: 1000f, fitDepth: 1f).FieldOfViewFor(0.5f));
    }

    [Fact]
    public void Points_project_as_the_track_camera_sees_them()
    {
        // A camera above and behind, looking down 40 degrees, as the game's follow camera does.
        var camera = At(new Vec3(0, 29, -25), 40f, fov: 62f);
        var eyeLine = new Vec3(0, 29, -25) + (Rotations.Rotate(Rotations.Euler(40, 0, 0), Vec3.UnitZ) * 30f);
        var centre = Screen(camera, eyeLine, Portrait);
        Assert.Equal(360f, centre.X, 0.01f);
        Assert.Equal(640f, centre.Y, 0.01f);

        // +x is to the right, up is up the screen, the track ahead is higher on the screen than the snake.
        var head = Screen(camera, Vec3.Zero, Portrait);
        Assert.True(Screen(camera, new Vec3(5, 0, 0), Portrait).X > head.X);
        Assert.True(Screen(camera, new Vec3(0, 3, 0), Portrait).Y < head.Y);
        Assert.True(Screen(camera, new Vec3(0, 0, 40), Portrait).Y < head.Y);
        Assert.True(head.Y > 640f, "the head sits below the middle of the picture");

        // A shake moves what is drawn without moving the camera.
        camera.ShakeOffset = new Vec3(1, 0, 0);
        Assert.True(Screen(camera, Vec3.Zero, Portrait).X < head.X);
        camera.ShakeOffset = Vec3.Zero;

        // In view: inside the picture and the clip range; behind the camera there is no position at all.
        Assert.True(camera.WorldToScreen(Vec3.Zero, Portrait, out _, out var seen) && seen);
        Assert.True(camera.WorldToScreen(new Vec3(40, 0, 0), Portrait, out var aside, out seen) && !seen && aside.X > 720f);
        camera.Far = 20f;
        Assert.True(camera.WorldToScreen(Vec3.Zero, Portrait, out _, out seen) && !seen);
        Assert.False(camera.WorldToScreen(new Vec3(0, 29, -40), Portrait, out _, out seen) || seen);
    }
}
