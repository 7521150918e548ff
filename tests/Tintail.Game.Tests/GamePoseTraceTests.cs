using System.Globalization;
using System.Text;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>
/// Levels played by their recorded input, every object's world pose folded frame by frame into a
/// fingerprint: the engine's caches and the snakes' shortcuts must give the very bits the plain laws give.
/// The recorded fingerprints were taken from the game before any of them. A change that is meant to move
/// something (a law, a level) changes them: take the new ones from the failure message.
/// </summary>
public sealed class GamePoseTraceTests
{
    private const int Every = 150;

    // Plain level, mirrored twin, enemies (one swinging), twin among enemies, movers.
    public static TheoryData<int, string> Recorded => new()
    {
        { 8, "150:5ca08e64 300:8721472c 450:381a2db4 600:9a6b1309 750:d7c2720c 900:fced7606 1050:1402b6c6 1200:b1ef5e15 1350:01772c84 1500:a94fa3fc 1650:47a55e36 1733:61cefdb8" },
        { 10, "150:14ff432b 300:bb1a793e 450:84d3c89c 600:5d9de463 750:20c8fcda 900:5f7266c0 1050:ec38bced 1200:856951c8 1350:cf2469d8 1489:0972826a" },
        { 12, "150:2de8387c 300:acd066aa 450:dedf9a58 600:c1ca3f5a 750:7fbc1e87 900:473da25f 1050:1bff13d2 1200:b8e2d517 1350:a11e2c64 1419:e48886a3" },
        { 13, "150:2768ff93 300:582ea856 450:09fea2ff 600:d30d72db 750:0492fb28 900:e2518bc8 1050:638f28d4 1200:ec0f4faf 1289:6e4c0434" },
        { 16, "150:8a84fa97 300:ff058f78 450:4272bc7b 600:9159239d 750:4b9d5f47 900:d4cb51f9 1050:5c9c3a5e 1200:4bc2b1ef 1350:44cf1f91 1500:a23d4d98 1602:1eb061d9" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Every_pose_of_every_frame_is_the_one_recorded(int level, string recorded)
    {
        Assert.Equal(recorded, Trace(level));
    }

    private static string Trace(int level)
    {
        var root = Boot.FindContentRoot()!;
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))] },
            headless: true);
        try
        {
            world.Input.Source = new ScriptedInput(script, world);
            var hash = 14695981039346656037UL;
            var trace = new StringBuilder();
            var frames = (int)script.LastFrame + 60;
            for (var f = 1; f <= frames; f++)
            {
                world.Step(1f / 60f);
                world.Visit(o =>
                {
                    var t = o.Transform;
                    Mix(ref hash, o.ActiveSelf ? 1 : 0);
                    Mix(ref hash, t.Position.X, t.Position.Y, t.Position.Z);
                    Mix(ref hash, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W);
                    Mix(ref hash, t.LossyScale.X, t.LossyScale.Y, t.LossyScale.Z);
                });
                if (f % Every == 0 || f == frames)
                {
                    trace.Append(CultureInfo.InvariantCulture, $"{f}:{hash & 0xFFFFFFFF:x8} ");
                }
            }

            return trace.ToString().TrimEnd();
        }
        finally
        {
            GameSession.End(world);
        }
    }

    private static void Mix(ref ulong hash, params float[] values)
    {
        foreach (var v in values)
        {
            Mix(ref hash, BitConverter.SingleToInt32Bits(v));
        }
    }

    private static void Mix(ref ulong hash, int value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * 1099511628211UL;
        }
    }
}
