using System.Diagnostics;
using Tintail.Desktop.Promo;

namespace Tintail.Desktop.Tests;

/// <summary>Video decoding through the system's ffmpeg, which the CI machine installs.</summary>
public sealed class PromoVideoTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-video-");

    public void Dispose() => _dir.Dispose();

    /// <summary>A one-second 10 fps clip whose pictures change every frame (its index first with <paramref name="indexFirst"/>).</summary>
    private string MakeClip(string name = "clip.mp4", bool indexFirst = false) =>
        TestClips.Write(Path.Combine(_dir, name), "testsrc2=size=96x64:rate=10", indexFirst ? ["-movflags", "+faststart"] : []);

    private static (Play Play, VideoPlayer Player) PlayerWorld(IVideoDecoder decoder, string url, string title = "Color Road")
    {
        var play = new Play(Play.NewWorld());
        play.World.Services.Set(decoder);
        var player = play.World.Create("Video").Add<VideoPlayer>();
        player.Source = VideoSource.Url;
        player.Url = url;
        player.IsLooping = true;
        player.Title = title;
        player.Play();
        return (play, player);
    }

    /// <summary>Whether the picture shown is the one for the player's time: the decoder, on its own thread, has caught up.</summary>
    private static bool CaughtUp(VideoPlayer player) => player.CurrentFrame is { } f && f.Time > player.PlaybackTime - 0.1 + 1e-3;

    /// <summary>A frame of 1/10 s, then frames that take no time until the decoder has the picture for it; returns the bytes they allocated.</summary>
    private static long Advance(Play play, VideoPlayer player) =>
        play.StepMeasured(0.1f) + play.AwaitWork(() => CaughtUp(player), "the decoder's picture for the time");

    [Fact]
    public void A_clip_is_decoded_into_changing_pictures_that_follow_the_clock_and_loop()
    {
        var clip = MakeClip();
        using var decoder = new FfmpegVideoDecoder(new Log());
        Assert.True(decoder.CanDecode, "ffmpeg and ffprobe are needed (Debian package ffmpeg)");
        var (play, player) = PlayerWorld(decoder, clip);

        play.AwaitWork(() => player.CurrentFrame is not null, "the first picture");
        var first = player.CurrentFrame!;
        Assert.Equal((96, 64), (first.Width, first.Height));
        var firstPixels = (byte[])first.Pixels.Clone();

        var versions = new HashSet<int>();
        for (var i = 0; i < 100 && player.CurrentFrame!.Time < 1.5; i++) // past the end of the one-second clip: looped
        {
            versions.Add(player.FrameVersion);
            Advance(play, player);
        }

        Assert.True(versions.Count >= 10, $"{versions.Count} pictures by {player.CurrentFrame!.Time} s, played {player.PlaybackTime}");
        Assert.NotEqual(firstPixels, player.CurrentFrame!.Pixels);

        // Playing on allocates nothing on the game's thread.
        var shownBefore = player.FrameVersion;
        long bytes = 0;
        for (var i = 0; i < 60; i++)
        {
            bytes += Advance(play, player);
        }

        Assert.Equal(0, bytes);
        Assert.True(player.FrameVersion > shownBefore + 30);

        player.Stop();
        Assert.Null(player.CurrentFrame);
        Assert.DoesNotContain(play.World.Log.Lines, l => l.Level != LogLevel.Info);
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
        var (play, player) = PlayerWorld(decoder, clip);
        player.Stop();
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        player.SetDirectAudioVolume(0, 0.8f);
        player.Play();
        play.AwaitWork(() => player.CurrentFrame is not null, "the first picture");

        // The stream starts its sound player, if at all, before its first picture. One that ends at once is
        // told in the log, and the stream stops starting it then.
        if (runs > 0)
        {
            play.AwaitWork(() => log.Lines.Any(l => l.Text.Contains("cannot be played", StringComparison.Ordinal)), "the sound player's quick end");
        }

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
        var (play, player) = PlayerWorld(missing, MakeClip());
        var (_, second) = PlayerWorld(missing, MakeClip());
        play.Step(1, 0.1f);
        var picture = Assert.IsType<VideoFrame>(player.CurrentFrame);
        Assert.Equal((PlaceholderPicture.Width, PlaceholderPicture.Height), (picture.Width, picture.Height));
        Assert.Contains("ffmpeg was not found", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
        var version = player.FrameVersion;
        play.Step(1, 0.1f);
        Assert.Equal(version, player.FrameVersion); // still

        // The title is drawn: a titled card has more light pixels than an untitled one.
        static int Light(VideoFrame f) => Enumerable.Range(0, f.Width * f.Height).Count(i => f.Pixels[i * 4] > 200);
        Assert.True(Light(PlaceholderPicture.Make("Color Road")) > Light(PlaceholderPicture.Make("")) + 100);

        var broken = Path.Combine(_dir, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        var decodingLog = new Log();
        using var decoder = new FfmpegVideoDecoder(decodingLog);
        var (brokenPlay, brokenPlayer) = PlayerWorld(decoder, broken);
        brokenPlay.AwaitWork(() => brokenPlayer.CurrentFrame is not null, "the still picture");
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
        var (play, player) = PlayerWorld(decoder, playlist, "Playlist");
        play.AwaitWork(() => player.CurrentFrame is not null, "the still picture");
        Assert.Contains(log.Lines, l => l.Text.Contains("has no readable picture", StringComparison.Ordinal) && l.Text.Contains("not on whitelist", StringComparison.Ordinal));
        player.Stop();
    }
}
