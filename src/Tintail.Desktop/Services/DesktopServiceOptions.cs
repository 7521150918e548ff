using System.Globalization;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// How the desktop stands in for the phone services. Command-line flags (see <see cref="TryParse"/>):
/// <c>--remote-settings PATH_OR_URL</c>, <c>--analytics-endpoint URL</c>, <c>--no-rate-plugin</c>,
/// <c>--ad-load-delay SECONDS</c>, <c>--ad-fill RATE</c>, <c>--ad-seconds SECONDS</c>, <c>--ad-auto-close</c>,
/// <c>--promo-server URL</c>.
/// The first two may also come from "remote-settings" and "analytics-endpoint" in tintail.json in the data folder.
/// </summary>
public sealed class DesktopServiceOptions
{
    public const string ConfigFileName = "tintail.json";

    /// <summary>A file path or an http(s) URL of the remote-settings JSON document; null: from tintail.json, else none.</summary>
    public string? RemoteSettingsSource { get; set; }

    /// <summary>An http(s) URL that gets POSTed batches of analytics events; null: from tintail.json, else none.</summary>
    public string? AnalyticsEndpoint { get; set; }

    /// <summary>The promotion server's base address, replacing the build setting; "" turns the sync off; null keeps the build setting.</summary>
    public string? PromoServer { get; set; }

    /// <summary>Leave the rate dialog plug-in unregistered (as on a device without it).</summary>
    public bool NoRatePlugin { get; set; }

    /// <summary>Seconds a test-network ad takes to load.</summary>
    public float AdLoadDelay { get; set; } = 1f;

    /// <summary>The share of loads that bring an ad, 0..1.</summary>
    public float AdFillRate { get; set; } = 1f;

    /// <summary>Seconds of a test ad's countdown; closing earlier skips it.</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>Test ads close themselves when their countdown ends (headless runs, where nobody clicks).</summary>
    public bool AdAutoClose { get; set; }

    /// <summary>Seed of the test networks' fill draws (kept apart from the game's random source).</summary>
    public ulong Seed { get; set; } = 1;

    /// <summary>Timeout of each remote-settings fetch and analytics POST.</summary>
    public TimeSpan HttpTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Reads the service flag at <paramref name="args"/>[<paramref name="index"/>], if it is one. Returns how many
    /// arguments it took (0: not a service flag); <paramref name="error"/> is set for a bad or missing value.
    /// </summary>
    public int TryParse(IReadOnlyList<string> args, int index, out string? error)
    {
        error = null;
        var flag = args[index];
        string? Value()
        {
            if (index + 1 < args.Count)
            {
                return args[index + 1];
            }

            return null;
        }

        switch (flag)
        {
            case "--no-rate-plugin":
                NoRatePlugin = true;
                return 1;
            case "--ad-auto-close":
                AdAutoClose = true;
                return 1;
            case "--remote-settings" or "--analytics-endpoint" or "--ad-load-delay" or "--ad-fill" or "--ad-seconds" or "--promo-server":
                var v = Value();
                if (v is null)
                {
                    error = $"{flag} needs a value.";
                    return 1;
                }

                error = Apply(flag, v);
                return 2;
            default:
                return 0;
        }
    }

    private string? Apply(string flag, string v)
    {
        switch (flag)
        {
            case "--remote-settings":
                RemoteSettingsSource = IsHttpUrl(v) ? v : Path.GetFullPath(v);
                return null;
            case "--promo-server":
                if (v.Length > 0 && !IsHttpUrl(v))
                {
                    return $"--promo-server needs an http or https base address (or \"\" for none), not \"{v}\".";
                }

                PromoServer = v;
                return null;
            case "--analytics-endpoint":
                if (!IsHttpUrl(v))
                {
                    return $"--analytics-endpoint needs an http or https URL, not \"{v}\".";
                }

                AnalyticsEndpoint = v;
                return null;
        }

        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0f)
        {
            return $"{flag} needs a number of 0 or more, not \"{v}\".";
        }

        switch (flag)
        {
            case "--ad-load-delay":
                AdLoadDelay = f;
                break;
            case "--ad-fill":
                AdFillRate = Math.Min(f, 1f);
                break;
            default:
                AdSeconds = f;
                break;
        }

        return null;
    }

    internal static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Fills the sources not given on the command line from tintail.json; a relative path there is relative to the data folder.</summary>
    internal void ReadConfigFile(string? dataDir, Log log)
    {
        if (dataDir is null || (RemoteSettingsSource is not null && AnalyticsEndpoint is not null))
        {
            return;
        }

        var path = Path.Combine(dataDir, ConfigFileName);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            if (RemoteSettingsSource is null && doc.RootElement.TryGetProperty("remote-settings", out var rs) && rs.ValueKind == JsonValueKind.String)
            {
                var s = rs.GetString()!;
                RemoteSettingsSource = IsHttpUrl(s) ? s : Path.GetFullPath(s, dataDir);
            }

            if (AnalyticsEndpoint is null && doc.RootElement.TryGetProperty("analytics-endpoint", out var ae) && ae.ValueKind == JsonValueKind.String)
            {
                var s = ae.GetString()!;
                if (IsHttpUrl(s))
                {
                    AnalyticsEndpoint = s;
                }
                else
                {
                    log.Warn($"Config {path}: \"analytics-endpoint\" is not an http or https URL; analytics stay local.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Config {path} could not be read ({ex.Message}); its service settings are ignored.");
        }
    }
}
