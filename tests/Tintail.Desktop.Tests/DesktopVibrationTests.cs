/*
 * Steps one DesktopVibration by hand and checks the camera offset that Advance returns: zero
 * before a pulse, bounded during it and exactly zero once Duration has passed.
 */
namespace Tintail.Desktop.Tests;

public sealed class DesktopVibrationTests
{
    [Fact]
    public void A_pulse_logs_and_shakes_the_camera_for_a_quarter_second_then_stops_exactly()
    {
        var log = new Log();
        var vibration = new DesktopVibration(log);
        Assert.Equal(Vec3.Zero, vibration.Advance(0.016f));

        vibration.Vibrate();
        Assert.True(log.Contains("Vibration: short pulse"));

        var sizes = new List<float>();
        for (var t = 0f; t < DesktopVibration.Duration; t += 0.02f)
        {
            var offset = vibration.Advance(0.02f);
            Assert.True(offset.Length() <= DesktopVibration.Amplitude * 1.5f, $"offset {offset} at {t}");
            sizes.Add(offset.Length());
        }

        // One offset above 30 percent of Amplitude is enough to show that the camera really moved.
        Assert.Contains(sizes, s => s > DesktopVibration.Amplitude * 0.3f);
        Assert.Equal(Vec3.Zero, vibration.Advance(0.02f));
        Assert.Equal(1, vibration.Pulses);
    }
}
