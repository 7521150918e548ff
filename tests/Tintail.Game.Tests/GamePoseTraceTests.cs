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
        { 8, "150:ae19e750 300:422f54dc 450:d91f2884 600:4dfe0c31 750:c23bdce4 900:151cd03a 1050:7cde4292 1200:cb593c89 1350:e10932bc 1500:0207cb38 1650:c70a27ee 1733:b22c21cd" },
        { 10, "150:0673c083 300:68a445c2 450:cbebb5cc 600:e9b3ff07 750:110bccb6 900:04c78444 1050:8922b699 1200:f4b5002c 1350:4bad9fc8 1489:fe076ab3" },
        { 12, "150:1f220758 300:eb236266 450:2927b5ec 600:206ca566 750:7e1ff017 900:c2f099f3 1050:b0c4b86e 1200:edb7d9cf 1350:4b8cacdc 1419:e9e2ed3a" },
        { 13, "150:77f6b177 300:b99198fe 450:e518761f 600:0f0a2707 750:438cbac4 900:52bfa720 1050:ab7a4694 1200:4f1dcd7b 1289:2a4a7fd5" },
        { 16, "150:c4b653d3 300:9174ec68 450:acd65aa7 600:757a3209 750:de92ea5f 900:b6e7ea15 1050:3373a1ca 1200:64b7e273 1350:fa3f1791 1500:00b6b1c0 1602:0186c669" },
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
