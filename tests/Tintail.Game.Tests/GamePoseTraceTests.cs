using System.Globalization;
using System.Text;
using Tintail.Desktop;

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
        { 8, "150:665364c7 300:b467ac67 450:7cb7bf07 600:ba5e3b1f 750:e1818096 900:dc5d74f3 1050:160cdabf 1200:d25d65ee 1350:2daaa439 1500:05c0cada 1650:1ed5266b 1733:428b254b" },
        { 10, "150:0e1c39a0 300:d860ae85 450:cb68c70f 600:54d323a1 750:8ba331cc 900:d38461b9 1050:0b694e8c 1200:c271a5a7 1350:1d5c8855 1489:4063ee6c" },
        { 12, "150:ee5853b7 300:15a2dfd9 450:fb28c7ef 600:d1ccd72c 750:bce73649 900:e2abe242 1050:fcfdb413 1200:b68d1c28 1350:96b7cf41 1419:29f0d428" },
        { 13, "150:9aa6dce0 300:0b451621 450:23a9248c 600:18e60931 750:cb3c49a6 900:40fbc05d 1050:f597ef95 1200:066aac68 1289:bfb4da8a" },
        { 16, "150:a4e78ad8 300:d9fcf19f 450:a36d5434 600:9327d773 750:4be82e41 900:45923570 1050:d55bca83 1200:6196a26c 1350:be25a198 1500:c25b883e 1602:1576adde" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Every_pose_of_every_frame_is_the_one_recorded(int level, string recorded)
    {
        Assert.Equal(recorded, Trace(level));
    }

    private static string Trace(int level)
    {
        var script = Levels.Script(level);
        var world = Play.Level(level, script).World;
        try
        {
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
