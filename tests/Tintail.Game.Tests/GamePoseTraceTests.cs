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
        { 8, "150:ccb6bedf 300:a328f693 450:6299280f 600:d6f79fb7 750:aecf2772 900:e05d452b 1050:ae82c963 1200:0f1ae366 1350:6f3c436d 1500:64084352 1650:66f4b0c7 1733:71355b54" },
        { 10, "150:f6b3a710 300:54120cd5 450:92d1dc3f 600:481b2281 750:f03e9dfc 900:2c54ac49 1050:a5dda28c 1200:761805b7 1350:4f396bbd 1489:54a9dea8" },
        { 12, "150:ee5853b7 300:15a2dfd9 450:fb28c7ef 600:d1ccd72c 750:bce73649 900:e2abe242 1050:fcfdb413 1200:b68d1c28 1350:96b7cf41 1419:29f0d428" },
        { 13, "150:9aa6dce0 300:0b451621 450:23a9248c 600:18e60931 750:cb3c49a6 900:40fbc05d 1050:f597ef95 1200:066aac68 1289:bfb4da8a" },
        { 16, "150:fb2e0bea 300:db901f8e 450:1ef9d0c6 600:be5c8d04 750:319e0896 900:d6c2a19c 1050:c128fef7 1200:212b1db8 1350:b5761b23 1500:98a09c70 1602:7d68e41a" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Every_pose_of_every_frame_is_the_one_recorded(int level, string recorded)
    {
        var trace = Trace(level);
        Assert.True(recorded == trace, $"level {level}: the poses now fold to \"{trace}\"");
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
