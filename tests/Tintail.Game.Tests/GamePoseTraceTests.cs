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
        { 8, "150:2bfd6e07 300:18dd9ac7 450:a6654ea7 600:892bf45f 750:06f19936 900:45bea6f3 1050:9a758bdf 1200:bcef9c4e 1350:b57caad9 1500:f4d42dba 1650:19706a0b 1733:ef35621b" },
        { 10, "150:3cced500 300:38649d25 450:a7a4de8f 600:87cc7181 750:a53f90cc 900:ba469679 1050:3ffa8c2c 1200:9957eba7 1350:9a334e95 1489:187b75bc" },
        { 12, "150:ac812c17 300:fc4f6379 450:8482410f 600:859d7f2c 750:61bce209 900:c3959fa2 1050:07d66db3 1200:0dbb6c28 1350:9c341e21 1419:f40a94d8" },
        { 13, "150:47224840 300:d506e861 450:35417ccc 600:aafd2a51 750:fa534ec6 900:2e49c59d 1050:615b6df5 1200:04742308 1289:34333a3a" },
        { 16, "150:a760d9f8 300:e237ecff 450:4c3ee534 600:0fd9b693 750:641e10c1 900:e70d6770 1050:e31ca2c3 1200:02bafb6c 1350:71f7ecd8 1500:34ded19e 1602:62e32abe" },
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
