using System.CommandLine;
using System.Text.Json;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// How the desktop stands in for the phone services; the command line sets it through <see cref="Flags"/>.
/// The remote-settings source and the analytics endpoint may also come from "remote-settings" and
/// "analytics-endpoint" in tintail.json in the data folder.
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

    internal static bool IsHttpUrl(string text) => OptionValues.IsHttpUrl(text);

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

    /// <summary>The command-line flags of the services; <see cref="Read"/> fills a new set of options from a parse.</summary>
    internal sealed class Flags
    {
        private readonly DesktopServiceOptions _defaults = new();

        private readonly Option<string?> _remoteSettings = OptionValues.Text(
            "--remote-settings", "PATH_OR_URL", "remote settings JSON document, a file or an http(s) URL (default: \"remote-settings\" in DATA/tintail.json)");

        private readonly Option<string?> _analyticsEndpoint = OptionValues.HttpUrl(
            "--analytics-endpoint", "URL", "also POST analytics events to this http(s) URL (default: \"analytics-endpoint\" in DATA/tintail.json)");

        private readonly Option<bool> _noRatePlugin = OptionValues.Flag("--no-rate-plugin", "run as a device without the rate dialog plug-in");

        private readonly Option<float?> _adLoadDelay = OptionValues.Number("--ad-load-delay", "S", "seconds a test ad takes to load", orZero: true);

        private readonly Option<float?> _adFill = OptionValues.Number("--ad-fill", "RATE", "share of test ad loads that bring an ad, 0..1", orZero: true);

        private readonly Option<float?> _adSeconds = OptionValues.Number("--ad-seconds", "S", "seconds of a test ad's countdown", orZero: true);

        private readonly Option<bool> _adAutoClose = OptionValues.Flag("--ad-auto-close", "test ads close themselves when their countdown ends");

        private readonly Option<string?> _promoServer = OptionValues.HttpUrl(
            "--promo-server", "URL", "promotion server base address, e.g. http://127.0.0.1:8642 (\"\" for no sync; default: the build's PromoServerBaseAddress)", orEmpty: true);

        public Flags()
        {
            _adLoadDelay.DefaultValueFactory = _ => _defaults.AdLoadDelay;
            _adFill.DefaultValueFactory = _ => _defaults.AdFillRate;
            _adSeconds.DefaultValueFactory = _ => _defaults.AdSeconds;
        }

        public void AddTo(Command command)
        {
            ArgumentNullException.ThrowIfNull(command);
            Option[] all = [_remoteSettings, _analyticsEndpoint, _noRatePlugin, _adLoadDelay, _adFill, _adSeconds, _adAutoClose, _promoServer];
            foreach (var option in all)
            {
                command.Options.Add(option);
            }
        }

        /// <summary>The options a parse without errors gives.</summary>
        public DesktopServiceOptions Read(ParseResult result)
        {
            ArgumentNullException.ThrowIfNull(result);
            var remote = result.GetValue(_remoteSettings);
            return new DesktopServiceOptions
            {
                RemoteSettingsSource = remote is null || IsHttpUrl(remote) ? remote : Path.GetFullPath(remote),
                AnalyticsEndpoint = result.GetValue(_analyticsEndpoint),
                PromoServer = result.GetValue(_promoServer),
                NoRatePlugin = result.GetValue(_noRatePlugin),
                AdLoadDelay = result.GetValue(_adLoadDelay) ?? _defaults.AdLoadDelay,
                AdFillRate = Math.Min(result.GetValue(_adFill) ?? _defaults.AdFillRate, 1f),
                AdSeconds = result.GetValue(_adSeconds) ?? _defaults.AdSeconds,
                AdAutoClose = result.GetValue(_adAutoClose),
            };
        }
    }
}
