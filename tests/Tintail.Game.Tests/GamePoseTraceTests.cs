using System.Globalization;
using System.Text;
using Tintail.Desktop;

namespace Tintail.Game.Tests;

/// <summary>
/// Levels (by file, wherever they stand in the list) played by their recorded input, every object's world pose folded frame by frame into a
/// fingerprint: the engine's caches and the snakes' shortcuts must give the very bits the plain laws give.
/// The recorded fingerprints were taken from the game before any of them. A change that is meant to move
/// something (a law, a level) changes them: take the new ones from the failure message.
/// </summary>
public sealed class GamePoseTraceTests
{
    private const int Every = 150;

    // Plain level, mirrored twin, enemies (one swinging), twin among enemies, movers.
    public static TheoryData<string, string> Recorded => new()
    {
        { "level08", "150:7a02695f 300:b324e373 450:22ce35ef 600:605d61f7 750:02fa8892 900:26b119eb 1050:2207a583 1200:c4a57ec6 1350:025e6d8d 1500:e068ec72 1650:e6ba14a7 1733:034066a4" },
        { "level10", "150:039d3930 300:fac0bbb5 450:a994393f 600:359271a1 750:ab2d34bc 900:c0f3e789 1050:f9abbaac 1200:abc24fb7 1350:c56b0f3d 1489:1ab890f8" },
        { "level12", "150:fea6b697 300:94284679 450:9e66278f 600:569878ac 750:f7370e09 900:70c529a2 1050:19150833 1200:a1f22c28 1350:de3ae721 1419:8a68a998" },
        { "level13", "150:8caa2840 300:defa00e1 450:452ef84c 600:91a74f51 750:de68e246 900:d5fd469d 1050:83f79375 1200:b359ef08 1289:3a098efa" },
        { "level19", "150:5cc465aa 300:74eacb4e 450:eb1ab226 600:881e4084 750:231a4816 900:411fc63c 1050:16fd8ab7 1200:605a71b8 1350:d0267063 1500:f801d430 1602:539deb7a" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void Every_pose_of_every_frame_is_the_one_recorded(string file, string recorded)
    {
        var level = Levels.Number(file);
        var trace = Trace(level);
        Assert.True(recorded == trace, $"{file} (level {level}): the poses now fold to \"{trace}\"");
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
