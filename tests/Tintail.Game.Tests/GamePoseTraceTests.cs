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
        { 8, "150:fdeba207 300:80cd15ef 450:fdb20d47 600:b1507c1f 750:78fb00da 900:bb38bb53 1050:29481013 1200:a31b100a 1350:02bd40c9 1500:4bd121be 1650:955155a7 1733:6eb58a8b" },
        { 10, "150:2adce848 300:dfcfe739 450:30eb0e07 600:389e9f15 750:9d9d3bd4 900:a4011a2d 1050:e55f6274 1200:da218cb3 1350:73a8b131 1489:211dadcb" },
        { 12, "150:21a18a63 300:8539585d 450:473fe953 600:40d174b8 750:de691845 900:b1de723e 1050:bf11d6c7 1200:4ab7a31c 1350:32a4aad5 1419:b36eeeac" },
        { 13, "150:39faad88 300:facd8569 450:e8b47c90 600:e6d1e269 750:d74c5de6 900:f7664c69 1050:8088604d 1200:55a933f8 1289:1bf5c8d1" },
        { 16, "150:b70c3904 300:4e76adaf 450:070532b4 600:f884918f 750:49528af1 900:62fe2cc8 1050:95a00fc3 1200:c76dc340 1350:9e14e5b8 1500:4e640152 1602:c681d57e" },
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
