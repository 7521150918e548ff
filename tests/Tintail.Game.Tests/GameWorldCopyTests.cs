/*
 * Proves that copying a running world loses no state that affects play. A scripted level is run up
 * to a chosen frame and copied, then world and copy are stepped side by side to a second's worth
 * of frames past the script's end. Their poses are compared through a hash along the way and once
 * more at the end.
 */
using System.Globalization;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>A game world copied mid-level (as the solver copies them) plays the rest of the level as the world itself does.</summary>
public sealed class GameWorldCopyTests
{
    /// <summary>
    /// Levels are numbered from 1 but stored from 0, so level 10 is stored as 9. The setting must
    /// be written before the load.
    /// </summary>
    private static World Start(int level)
    {
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = Play.ContentRoot, Seed = 1 });
        world.Settings.SetInt(GameManagerSlither.CurrentLevelKey, level - 1);
        world.Input.ScreenSize = new Vec2(720, 1280);
        Assert.True(world.Scenes.LoadNow("Game"));
        world.Input.Source = new ScriptedInput(Levels.Script(level), world);
        return world;
    }

    /// <summary>
    /// Hashes the raw bits of the floats in visiting order, so even a last-digit difference or a
    /// swapped object changes the result. Multiplication wraps on overflow, as a hash needs.
    /// </summary>
    private static string Poses(World w)
    {
        var hash = 14695981039346656037UL;
        w.Visit(o =>
        {
            var t = o.Transform;
            foreach (var v in (ReadOnlySpan<float>)[t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.W, t.LossyScale.X, o.ActiveSelf ? 1 : 0])
            {
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
            }
        });
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    [Theory]
    // A mirrored twin section; enemy snakes, one swinging; carousels, wipers and spirals.
    [InlineData(10, 400)]
    [InlineData(12, 700)]
    [InlineData(16, 500)]
    public void A_copy_plays_the_rest_of_the_level_frame_for_frame_as_the_world(int level, int at)
    {
        var world = Start(level);
        for (var f = 0; f < at; f++)
        {
            world.Step(1f / 60f);
        }

        // No input source is set on the copy afterwards, so the script and its progress have to
        // come across with the world.
        var copy = new WorldCopier(world, typeof(Boot).Assembly, typeof(ScriptedInput).Assembly).Copy(world);
        var end = (int)Levels.Script(level).LastFrame + 60;
        for (var f = at; f < end; f++)
        {
            world.Step(1f / 60f);
            copy.Step(1f / 60f);
            if (f % 50 == 0)
            {
                Assert.True(Poses(world) == Poses(copy), $"level {level}: the copy went its own way by frame {f + 1}");
            }
        }

        // The run began with level - 1 stored, so finding level here shows that the copy went on
        // to win, and did not merely match a failed run.
        Assert.Equal(level, copy.Settings.GetInt(GameManagerSlither.CurrentLevelKey));
        Assert.True(copy.FindPath("Canvas/LevelComplete")!.ActiveSelf || SnakeHead.InstanceIn(copy)!.Object.ActiveSelf);
        Assert.Equal(Poses(world), Poses(copy));
    }
}
