using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>The ad layer seen from the command line: remote settings from a file, full fill, scripted restarts.</summary>
public sealed class ServicesHeadlessTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-ads-headless-");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("{\"AdsPriority\": 1}", 4)]
    [InlineData("{\"AdsPriority\": 1, \"IsAdsShow\": false}", 0)]
    public void Every_restart_shows_an_interstitial_when_the_remote_priority_is_one(string remote, int shown)
    {
        var settings = Path.Combine(_dir, "remote.json");
        File.WriteAllText(settings, remote);
        var options = CommandLine.Parse(
        [
            "--headless", "--scene", "Menu", "--frames", "1600", "--input", FlowScripts.Path(FlowScripts.RestartAds),
            "--remote-settings", settings, "--ad-fill", "1", "--ad-load-delay", "0.5", "--ad-seconds", "1", "--ad-auto-close",
        ]);

        var world = HeadlessRunner.Run(options).World;

        var lines = world.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Ad shown: interstitial", StringComparison.Ordinal)).ToList();
        Assert.Equal(shown, lines.Count);
        if (shown > 0)
        {
            // Requests 1 and 3 try the video-ad network first, 2 and 4 the second network; both are always loaded.
            Assert.All(lines.Where((_, i) => i % 2 == 0), l => Assert.Contains("video-ad network", l, StringComparison.Ordinal));
            Assert.All(lines.Where((_, i) => i % 2 == 1), l => Assert.Contains("second ad network", l, StringComparison.Ordinal));
        }

        Assert.Equal("Game", world.Scenes.ActiveName);
        Assert.Equal(6, world.Scenes.LoadCount); // the menu, the game, and the game again after each of four restarts
    }
}
