using System.Globalization;
using System.Text.Json;
using LumoConfig;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>
/// The desktop forms of the phone services, put into a world: remote settings, analytics, the two test
/// ad networks, the Java bridge with its UI-thread queue, and the rate dialog plug-in. Call
/// <see cref="Register"/> once after creating the world and before loading the first scene (the ad
/// manager reads the remote settings on creation), and <see cref="Shutdown"/> at exit.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly HttpClient _http;

    private DesktopServices(World world, DesktopServiceOptions options)
    {
        options.ReadConfigFile(world.DataDir, world.Log);
        _http = new HttpClient { Timeout = options.HttpTimeout };

        RemoteSettings = new DesktopRemoteSettings(world.Log, world.DataDir, options.RemoteSettingsSource, _http, options.HttpTimeout);
        Analytics = new DesktopAnalytics(world.Log, world.DataDir, options.AnalyticsEndpoint, _http);
        var ads = new TestAdSettings(options.AdLoadDelay, options.AdFillRate, options.AdSeconds, options.AdAutoClose, options.Seed);
        VideoAds = new TestVideoAdNetwork(world, ads, [PlacementIds.interstitalID_Kolvo, PlacementIds.rewardvideoID_Kolvo], [PlacementIds.rewardvideoID_Kolvo]);
        SecondAds = new TestSecondAdNetwork(world, ads);
        UiThread = new UiThreadQueue();
        Bridge = new JavaBridge();
        Bridge.InstallPlayer(UiThread);
        if (options.NoRatePlugin)
        {
            world.Log.Info($"Rate dialog plug-in: not registered (--no-rate-plugin); rate prompts will fail as on a device without it.");
        }
        else
        {
            RateDialog.RegisterPlugin(Bridge, world);
        }

        world.Services.Set<IRemoteSettings>(RemoteSettings);
        world.Services.Set<IAnalyticsService>(Analytics);
        world.Services.Set<IVideoAdNetwork>(VideoAds);
        world.Services.Set<ISecondAdNetwork>(SecondAds);
        world.Services.Set(Bridge);
        world.AddLateSystem(RemoteSettings);
        world.AddLateSystem(VideoAds);
        world.AddLateSystem(SecondAds);
        world.AddLateSystem(UiThread);
        world.AddLateSystem(Analytics);
        world.Services.Set(this);
        world.Services.Get<DumpSections>()?.Add("analytics", WriteAnalytics);
        RemoteSettings.Start();
    }

    public DesktopRemoteSettings RemoteSettings { get; }

    public DesktopAnalytics Analytics { get; }

    public TestVideoAdNetwork VideoAds { get; }

    public TestSecondAdNetwork SecondAds { get; }

    public JavaBridge Bridge { get; }

    public UiThreadQueue UiThread { get; }

    /// <summary>Registers every desktop service with <paramref name="world"/> and starts the remote-settings fetch.</summary>
    public static DesktopServices Register(World world, DesktopServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        return new DesktopServices(world, options);
    }

    /// <summary>At exit: writes the queued analytics events and gives a pending POST a moment to finish.</summary>
    public void Shutdown()
    {
        Analytics.FlushAndWait(TimeSpan.FromSeconds(3));
        Dispose();
    }

    private void WriteAnalytics(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var e in Analytics.Recorded)
        {
            w.WriteStartObject();
            w.WriteString("event", e.Name);
            w.WriteString("utc", e.Utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    public void Dispose()
    {
        RemoteSettings.Dispose();
        _http.Dispose();
    }
}
