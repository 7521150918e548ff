using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Tintail.Desktop.Promo;

namespace Tintail.Desktop.Tests;

public sealed class PromoPlatformTests
{
    /// <summary>
    /// Loopback never counts, nor does an interface that is down. With mobile data and Ethernet
    /// both up, the local network wins.
    /// </summary>
    public static TheoryData<InterfaceState[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [new(NetworkInterfaceType.Loopback, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [new(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], NetworkReachability.ReachableViaCarrierDataNetwork },
        { [new(NetworkInterfaceType.Wwanpp, OperationalStatus.Up), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachability_needs_an_interface_other_than_loopback_that_is_up(InterfaceState[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, new DesktopReachability(() => interfaces).Reachability);

    /// <summary>
    /// A null expectation means refusal. A store address is rewritten to its web page, and a space
    /// in a web address becomes %20. Store ids that are empty, start with dashes or carry further
    /// text are refused, as are other schemes and a bare option.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.games.one", "https://play.google.com/store/apps/details?id=com.games.one")]
    [InlineData("https://example.org/a b?c=d", "https://example.org/a%20b?c=d")]
    [InlineData("market://details?id=com.games.one;touch /tmp/x", null)]
    [InlineData("market://details?id=--help", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void The_url_opener_gets_one_argument_and_only_web_pages_or_well_formed_store_pages(string url, string? expected)
    {
        var log = new Log();
        var started = new List<ProcessStartInfo>();
        // Records the start and reports success, so no browser opens.
        var opener = new DesktopUrlOpener(log, info =>
        {
            started.Add(info);
            return true;
        });

        Assert.Equal(expected is not null, opener.Open(url));
        if (expected is null)
        {
            // A refused address starts nothing, returns false and leaves exactly one log line.
            Assert.Empty(started);
            Assert.Single(log.Lines);
            return;
        }

        var info = Assert.Single(started);
        Assert.Equal((DesktopUrlOpener.OpenerProgram, false), (info.FileName, info.UseShellExecute));
        // The address travels as one list entry with no shell involved, so nothing in it can be
        // split into further arguments or run as a command.
        Assert.Equal([expected], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_missing_url_opener_is_told_in_the_log()
    {
        var log = new Log();
        // Process.Start throws this exception when the program does not exist; the opener has to
        // turn it into false and a log line.
        var opener = new DesktopUrlOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.org/"));
        Assert.Contains("could not be started", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
    }
}
