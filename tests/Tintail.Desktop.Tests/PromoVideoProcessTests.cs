using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop.Promo;

namespace Tintail.Desktop.Tests;

/// <summary>The programs a video starts (the decoder, the sound player) end with it, and with the game however it ends.</summary>
public sealed class PromoVideoProcessTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-video-processes-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The processes still alive (zombies do not count) whose command line holds <paramref name="fragment"/>: "pid state command".</summary>
    private static List<string> Alive(string fragment)
    {
        var found = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                continue;
            }

            try
            {
                var command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var state = stat[stat.LastIndexOf(')') + 2];
                if (command.Contains(fragment, StringComparison.Ordinal) && state is not ('Z' or 'X'))
                {
                    found.Add($"{Path.GetFileName(dir)} {state} {command}");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Ended while it was looked at.
            }
        }

        return found;
    }

    private static void NoneLeft(string fragment, string after) =>
        Eventually.True(() => Alive(fragment).Count == 0, $"{after}, the end of every process of {fragment} (left: {string.Join(" | ", Alive(fragment))})");

    private string CachedPromotion()
    {
        var promo = Path.Combine(_dir, "data", "LumoAds");
        Directory.CreateDirectory(promo);
        File.WriteAllBytes(Path.Combine(promo, "clip.mp4"), TestClips.Clip());
        File.WriteAllText(Path.Combine(promo, "adsData.json"), """[{"gametitle": "Clip Runner", "androidid": "com.games.clip", "iosid": "", "videoname": "clip.mp4"}]""");
        return Path.Combine(promo, "clip.mp4");
    }

    [Fact]
    public void A_disposed_decoder_leaves_no_process_and_a_tethered_program_ends_when_the_games_pipe_closes()
    {
        var clip = CachedPromotion();
        var decoder = new FfmpegVideoDecoder(new Log(), new VideoDecodeOptions { Sound = false });
        var play = new Play(Play.NewWorld());
        play.World.Services.Set<IVideoDecoder>(decoder);
        var player = play.World.Create("Video").Add<VideoPlayer>();
        (player.Source, player.Url, player.IsLooping) = (VideoSource.Url, clip, true);
        player.Play();
        play.AwaitWork(() => player.CurrentFrame is not null, "the first picture");
        Assert.Contains(Alive(clip), p => p.Contains("rawvideo", StringComparison.Ordinal));
        decoder.Dispose();
        NoneLeft(clip, "after the decoder's end");

        // A program that writes nothing would never learn from a pipe of its own that the game is gone.
        // A process's pipes close when it dies, however it dies: closing the tether is the same to the program.
        var marker = "299." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using var silent = TetheredProcess.Start(new ProcessStartInfo("sleep", [marker]) { RedirectStandardOutput = true });
        Eventually.True(() => Alive("sleep " + marker).Count > 0, "the start of the silent program");
        silent.StandardInput.Close();
        Assert.True(silent.WaitForExit(20_000), "the tether's shell did not end");
        NoneLeft("sleep " + marker, "after the tether closed");
    }

    [Fact]
    public async Task No_decoder_outlives_a_killed_game()
    {
        var clip = CachedPromotion();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "tintail.dll"), "--headless", "--seconds", "100000",
            "--data-dir", Path.Combine(_dir, "data"), "--set", "LumoAdsPriority=1", "--promo-server", ""])
        {
            info.ArgumentList.Add(a);
        }

        // The menu shows the cached promotion full screen at once; its decoder runs while the game plays on.
        using var game = Process.Start(info)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        bool started;
        try
        {
            started = SpinWait.SpinUntil(() => game.HasExited || Alive(clip).Exists(p => p.Contains("rawvideo", StringComparison.Ordinal)), TimeSpan.FromSeconds(90));
            started &= !game.HasExited;
        }
        finally
        {
            game.Kill(); // one SIGKILL: none of the game's own code runs
            await game.WaitForExitAsync();
        }

        Assert.True(started, $"no decoder started within 90 s: {await output} {await errors}");
        NoneLeft(clip, "after the game was killed");
    }
}
