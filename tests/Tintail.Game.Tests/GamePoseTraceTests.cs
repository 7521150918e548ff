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
        { 8, "150:160cd947 300:10e11167 450:f7c17547 600:5032fedf 750:134d9396 900:f9602ab3 1050:3b7badff 1200:4017752e 1350:90e06839 1500:ee64ab1a 1650:ec7a55eb 1733:807af66b" },
        { 10, "150:db58e960 300:5ca59ac5 450:cc7d6fcf 600:6d5e40e1 750:32842acc 900:51c9a7b9 1050:84d02f8c 1200:b1e08be7 1350:f280ff15 1489:38034ccc" },
        { 12, "150:2b8b8537 300:529df019 450:268ea0af 600:9d6d2fac 750:5853d489 900:22eb8642 1050:146db353 1200:f6690568 1350:adfaca41 1419:d820ebc8" },
        { 13, "150:400c8e20 300:ef71b661 450:87c8d50c 600:dba7aff1 750:c6099ba6 900:df35cc9d 1050:6a485f15 1200:fe458ce8 1289:9588452a" },
        { 16, "150:a6343598 300:e2fe609f 450:9bc91b34 600:725161f3 750:54cfa7c1 900:a35dd530 1050:3dede303 1200:41bc38ac 1350:d30e4518 1500:f7f433fe 1602:bb60439e" },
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
