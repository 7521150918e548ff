using System.Globalization;
using Tintail.Desktop;

namespace Tintail.Game.Tests;

/// <summary>
/// What the player sees of the snake: every level, replayed with its recorded input in a portrait and a
/// landscape window, keeps the head, a twin's head, every place their steering ranges allow and the track's
/// edges inside the picture, clear of a margin of 4 % of the width, at the head's depth; in portrait the
/// whole running snake stays in the picture too.
/// </summary>
public sealed class GameFramingTests
{
    private const float Margin = 0.04f;

    public static TheoryData<int, int> Screens => new() { { 720, 1280 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_level_keeps_the_snakes_and_the_track_inside_the_picture(int width, int height)
    {
        var faults = new List<string>();
        foreach (var level in Levels.Numbers)
        {
            Replay(level, new Vec2(width, height), faults);
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static void Replay(int level, Vec2 screen, List<string> faults)
    {
        var input = Levels.Script(level);
        using var play = Play.Session(
            new LaunchOptions
            {
                Scene = "Game",
                Screen = ((int)screen.X, (int)screen.Y),
                Presets = [new("currentlevel", (level - 1).ToString(CultureInfo.InvariantCulture))],
            },
            input);
        var world = play.World;
        Assert.Equal(screen, world.Input.ScreenSize);
        play.Step(); // the manager's start clones the level
        var played = GameManagerSlither.InstanceIn(world)!.PlayedLevel!;
        Assert.Equal(Levels.Name(level), played.Name);
        var camera = Camera.Main(world)!;
        var track = played.Child("Track")!.Get<MeshRenderer>()!.WorldBounds;
        var fault = (string?)null;
        for (var frame = 2; frame <= input.LastFrame + 130 && fault is null; frame++)
        {
            play.Step();
            var player = SnakeHead.InstanceIn(world)!;
            if (!player.Object.ActiveInHierarchy)
            {
                continue;
            }

            var z = player.Transform.Position.Z;
            fault = Check(camera, screen, "the head", player.thismesh!, player.ClampPos)
                ?? Outside(camera, screen, "the track's left edge", new Vec3(track.Min.X, track.Max.Y, z))
                ?? Outside(camera, screen, "the track's right edge", new Vec3(track.Max.X, track.Max.Y, z));
            foreach (var twin in world.FindAll<SecondSnakeHead>())
            {
                fault ??= Check(camera, screen, "the twin's head", twin.thismesh!, twin.ClampPos);
            }

            // Upright, the picture has room for the whole running snake, tail included: every piece
            // over the track is in it (at the start the chain lies stretched out behind the head, and
            // after a sharp sideways step a tail can whip out past the rails for a moment).
            if (screen.Y > screen.X && frame > 120)
            {
                fault ??= Tail(camera, screen, "the snake", player.snakeParameters!.snakePieces, track);
                foreach (var twin in world.FindAll<SecondSnake>())
                {
                    fault ??= Tail(camera, screen, "the twin", twin.snakePieces, track);
                }
            }

            if (fault is not null)
            {
                faults.Add($"{Levels.Name(level)} at {screen.X}×{screen.Y}, frame {frame}: {fault}");
            }
        }

        Assert.True(play.Find("Canvas/LevelComplete").ActiveSelf || fault is not null, $"{Levels.Name(level)}: the replay did not complete the level");
    }

    /// <summary>The head where it is, and at both ends of its steering range, each side of it.</summary>
    private static string? Check(Camera camera, Vec2 screen, string what, MeshRenderer head, Vec2 range)
    {
        var p = head.Transform.Position;
        var r = head.WorldBounds.Extents.X;
        return Outside(camera, screen, what, p - new Vec3(r, 0, 0))
            ?? Outside(camera, screen, what, p + new Vec3(r, 0, 0))
            ?? Outside(camera, screen, what + " at its range's left end", new Vec3(range.X - r, p.Y, p.Z))
            ?? Outside(camera, screen, what + " at its range's right end", new Vec3(range.Y + r, p.Y, p.Z));
    }

    private static string? Tail(Camera camera, Vec2 screen, string what, List<Transform> chain, Bounds track)
    {
        for (var i = 1; i < chain.Count; i++)
        {
            var p = chain[i].Position;
            var overTrack = p.X >= track.Min.X && p.X <= track.Max.X;
            if (overTrack && chain[i].Object.ActiveInHierarchy && (!camera.WorldToScreen(p, screen, out _, out var inView) || !inView))
            {
                return $"{what}'s piece {i} at {chain[i].Position} is out of the picture";
            }
        }

        return null;
    }

    private static string? Outside(Camera camera, Vec2 screen, string what, Vec3 point)
    {
        var seen = camera.WorldToScreen(point, screen, out var pixel, out _);
        var inside = seen
            && pixel.X >= Margin * screen.X && pixel.X <= (1f - Margin) * screen.X
            && pixel.Y >= Margin * screen.Y && pixel.Y <= (1f - Margin) * screen.Y;
        return inside ? null : $"{what} at x = {point.X:0.##} shows at {(seen ? $"({pixel.X:0}, {pixel.Y:0})" : "no point (behind the camera)")}";
    }
}
