using System.ComponentModel;
using System.Diagnostics;

namespace Tintail.Desktop.Promo;

/// <summary>
/// Opens URLs with the desktop's URL opener (<c>xdg-open</c>; <c>open</c> on macOS), the URL passed as one
/// argument and never through a shell. A desktop has no store app, so an Android store page
/// ("market://details?id=" and a package identifier) opens as the store's web page; other schemes than
/// http(s) are refused.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>The store's web page for an app; the package identifier follows.</summary>
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    private const string MarketPrefix = "market://details?id=";

    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="log">Where refusals and failures are told.</param>
    /// <param name="start">Starts the opener process (tests replace it); true when it started.</param>
    public DesktopUrlOpener(Log log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>The program that opens URLs on this system.</summary>
    public static string OpenerProgram => OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";

    public bool Open(string url)
    {
        var target = DesktopTarget(url);
        if (target is null)
        {
            _log.Warn($"Not opened: \"{url}\" is not a web address or a store page this desktop can show.");
            return false;
        }

        var info = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(target);
        bool started;
        try
        {
            started = _start(info);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"Cannot open {target}: {OpenerProgram} could not be started ({ex.Message}).");
            return false;
        }

        if (started)
        {
            _log.Info(target == url ? $"Opened {url} with {OpenerProgram}." : $"Opened {url} as its web page {target} with {OpenerProgram}.");
        }
        else
        {
            _log.Warn($"Cannot open {target}: {OpenerProgram} did not start.");
        }

        return started;
    }

    /// <summary>What the desktop opens for <paramref name="url"/>, or null when it must not be opened.</summary>
    public static string? DesktopTarget(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (url.StartsWith(MarketPrefix, StringComparison.Ordinal))
        {
            var id = url[MarketPrefix.Length..];
            return LumoAds.Core.AdsData.IsPackageIdentifier(id) ? StoreWebPage + id : null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        // An argument that starts with '-' could be read as an option by the opener.
        return url.StartsWith('-') ? null : uri.AbsoluteUri;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        var p = Process.Start(info);
        if (p is null)
        {
            return false;
        }

        // Reap the opener when it exits; nothing waits for it.
        _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
        return true;
    }
}
