using System.Diagnostics;
using Tintail.Desktop.Promo;

namespace Tintail.Desktop.Tests;

/// <summary>Video decoding through the system's ffmpeg, which the CI machine installs.</summary>
public sealed class PromoVideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tintail-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A one-second 10 fps clip whose pictures change every frame (its index first with <paramref name="indexFirst"/>).</summary>
    private string MakeClip(string name = "clip.mp4", bool indexFirst = false)
    {
        var path = Path.Combine(_dir, name);
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        string[] flags = indexFirst ? ["-movflags", "+faststart"] : [];
        foreach (var a in (string[])["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=96x64:rate=10", "-t", "1", "-pix_fmt", "yuv420p", .. flags, path])
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test clip: " + errors);
        return path;
    }

    private static (World World, VideoPlayer Player) PlayerWorld(IVideoDecoder decoder, string url, string title = "Color Road")
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        world.Services.Set(decoder);
        var player = world.Create("Video").Add<VideoPlayer>();
        player.Source = VideoSource.Url;
        player.Url = url;
        player.IsLooping = true;
        player.Title = title;
        player.Play();
        return (world, player);
    }

    /// <summary>Steps frames of 1/10 s (waiting for the decoder between them) until <paramref name="done"/> or 20 s pass.</summary>
    private static void StepUntil(World world, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the video never got there");
            world.Step(0.1f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_clip_is_decoded_into_changing_pictures_that_follow_the_clock_and_loop()
    {
        var clip = MakeClip();
        using var decoder = new FfmpegVideoDecoder(new Log());
        Assert.True(decoder.CanDecode, "ffmpeg and ffprobe are needed (Debian package ffmpeg)");
        var (world, player) = PlayerWorld(decoder, clip);

        StepUntil(world, () => player.CurrentFrame is not null);
        var first = player.CurrentFrame!;
        Assert.Equal((96, 64), (first.Width, first.Height));
        var firstPixels = (byte[])first.Pixels.Clone();

        var versions = new HashSet<int>();
        StepUntil(world, () =>
        {
            versions.Add(player.FrameVersion);
            return player.CurrentFrame!.Time >= 1.5; // past the end of the one-second clip: looped
        });
        Assert.True(versions.Count >= 10, $"{versions.Count} pictures by {player.CurrentFrame!.Time} s, played {player.PlaybackTime}");
        Assert.NotEqual(firstPixels, player.CurrentFrame!.Pixels);

        // Playing on allocates nothing on the game's thread.
        var shownBefore = player.FrameVersion;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            world.Step(0.1f);
            Thread.Sleep(5);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(player.FrameVersion > shownBefore + 30);

        player.Stop();
        Assert.Null(player.CurrentFrame);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // headless runs
    public void The_sound_goes_to_the_sound_player_at_the_track_volume_and_one_that_ends_at_once_is_not_started_again(bool sound, int runs)
    {
        // A stand-in sound player that writes down its arguments and ends at once, as ffplay does without an audio device.
        var calls = Path.Combine(_dir, "calls.txt");
        var fake = Path.Combine(_dir, "fake-ffplay");
        File.WriteAllText(fake, $"#!/bin/sh\necho \"$*\" >> '{calls}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var log = new Log();
        using var decoder = new FfmpegVideoDecoder(log, new VideoDecodeOptions { Ffplay = fake, Sound = sound });
        var clip = MakeClip();
        var (world, player) = PlayerWorld(decoder, clip);
        player.Stop();
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        player.SetDirectAudioVolume(0, 0.8f);
        player.Play();
        StepUntil(world, () => player.CurrentFrame is not null);
        Thread.Sleep(1500);
        world.Step(0.1f);

        var lines = File.Exists(calls) ? File.ReadAllLines(calls) : [];
        Assert.Equal(runs, lines.Length);
        if (runs > 0)
        {
            Assert.Contains($"-volume 80 -autoexit file:{clip}", lines[0], StringComparison.Ordinal);
            Assert.Contains(log.Lines, l => l.Text.Contains("cannot be played", StringComparison.Ordinal));
        }

        player.Stop();
    }

    [Fact]
    public void Without_ffmpeg_or_for_a_bad_file_a_still_placeholder_with_the_title_shows_and_the_log_says_why_once()
    {
        var log = new Log();
        using var missing = new FfmpegVideoDecoder(log, new VideoDecodeOptions { Ffmpeg = "/nonexistent/ffmpeg" });
        Assert.False(missing.CanDecode);
        var (world, player) = PlayerWorld(missing, MakeClip());
        var (_, second) = PlayerWorld(missing, MakeClip());
        world.Step(0.1f);
        var picture = Assert.IsType<VideoFrame>(player.CurrentFrame);
        Assert.Equal((PlaceholderPicture.Width, PlaceholderPicture.Height), (picture.Width, picture.Height));
        Assert.Contains("ffmpeg was not found", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
        var version = player.FrameVersion;
        world.Step(0.1f);
        Assert.Equal(version, player.FrameVersion); // still

        // The title is drawn: a titled card has more light pixels than an untitled one.
        static int Light(VideoFrame f) => Enumerable.Range(0, f.Width * f.Height).Count(i => f.Pixels[i * 4] > 200);
        Assert.True(Light(PlaceholderPicture.Make("Color Road")) > Light(PlaceholderPicture.Make("")) + 100);

        var broken = Path.Combine(_dir, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        var decodingLog = new Log();
        using var decoder = new FfmpegVideoDecoder(decodingLog);
        var (brokenWorld, brokenPlayer) = PlayerWorld(decoder, broken);
        StepUntil(brokenWorld, () => brokenPlayer.CurrentFrame is not null);
        Assert.Equal(PlaceholderPicture.Width, brokenPlayer.CurrentFrame!.Width);
        Assert.Contains(decodingLog.Lines, l => l.Text.Contains("broken.mp4", StringComparison.Ordinal));
        _ = second;
    }

    [Fact]
    public void Only_a_real_video_file_passes_the_check_and_a_playlist_cannot_make_the_tools_open_other_files()
    {
        var clip = MakeClip();
        var log = new Log();
        using var decoder = new FfmpegVideoDecoder(log);
        string File(string name, string text)
        {
            var path = Path.Combine(_dir, name);
            System.IO.File.WriteAllText(path, text);
            return path;
        }

        // An HLS playlist and a concat list that name the real clip, under a video's name.
        var playlist = File("playlist.mp4", $"#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:1,\nfile:{clip}\n#EXT-X-ENDLIST\n");
        var concat = File("concat.mp4", $"ffconcat version 1.0\nfile '{clip}'\n");
        var zeros = Path.Combine(_dir, "zeros.mp4");
        System.IO.File.WriteAllBytes(zeros, new byte[1024 * 1024]);
        var text = File("text.mp4", "200\n");
        var header = Path.Combine(_dir, "header.mp4");
        System.IO.File.WriteAllBytes(header, System.IO.File.ReadAllBytes(clip)[..64]); // the right first bytes, no picture
        var indexed = MakeClip("indexed.mp4", indexFirst: true);
        var cut = Path.Combine(_dir, "cut.mp4");
        var whole = System.IO.File.ReadAllBytes(indexed);
        System.IO.File.WriteAllBytes(cut, whole[..(whole.Length / 2)]); // the index is whole, half the frames are missing

        Assert.Null(decoder.CheckFile(clip));
        Assert.Equal("it is not an MP4, QuickTime, WebM or Matroska file", decoder.CheckFile(playlist));
        Assert.Equal("it is not an MP4, QuickTime, WebM or Matroska file", decoder.CheckFile(concat));
        Assert.Equal("it is not an MP4, QuickTime, WebM or Matroska file", decoder.CheckFile(zeros));
        Assert.Equal("it is not an MP4, QuickTime, WebM or Matroska file", decoder.CheckFile(text));
        Assert.StartsWith("ffprobe finds no picture in it", decoder.CheckFile(header), StringComparison.Ordinal);
        Assert.Null(decoder.CheckFile(indexed));
        Assert.StartsWith("it is cut short", decoder.CheckFile(cut), StringComparison.Ordinal);

        // The tools themselves refuse a playlist that is already in the cache: it shows the still picture.
        Assert.Equal(0, FfmpegVideoStream.ProbeFile("ffprobe", playlist).Width);
        Assert.Equal(96, FfmpegVideoStream.ProbeFile("ffprobe", clip).Width);
        var (world, player) = PlayerWorld(decoder, playlist, "Playlist");
        StepUntil(world, () => player.CurrentFrame is not null);
        Assert.Contains(log.Lines, l => l.Text.Contains("has no readable picture", StringComparison.Ordinal) && l.Text.Contains("not on whitelist", StringComparison.Ordinal));
        player.Stop();
    }
}
