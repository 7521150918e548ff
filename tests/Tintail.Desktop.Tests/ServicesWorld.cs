using LumoMonetization;
using Tintail.Desktop.Services;
using Tintail.Game;

namespace Tintail.Desktop.Tests;

/// <summary>A temporary data folder and a world with the desktop services in it.</summary>
internal sealed class ServicesWorld : Play
{
    public ServicesWorld(DesktopServiceOptions? options = null, string? dataDir = null, Action<string>? prepare = null)
        : base(NewWorld(dataDir: Prepared(dataDir ?? Directory.CreateTempSubdirectory("tintail-services-").FullName, prepare)))
    {
        Services = DesktopServices.Register(World, options ?? new DesktopServiceOptions());
    }

    public string DataDir => World.DataDir!;

    /// <summary>Leave the data folder for a "next launch".</summary>
    public bool KeepDataDir { get; set; }

    public DesktopServices Services { get; }

    /// <summary>Waits for the background fetch, then runs one frame so its result is applied.</summary>
    public void FinishFetch()
    {
        WaitForFetch();
        Step();
    }

    public void WaitForFetch() => Services.RemoteSettings.WaitForFetch(TimeSpan.FromSeconds(10));

    public MonetizationManager AddManager()
    {
        var o = new SceneObject("Ads");
        var m = o.Add<MonetizationManager>();
        World.Add(o);
        return m;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
        {
            return;
        }

        Services.Dispose();
        if (KeepDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Prepared(string dataDir, Action<string>? prepare)
    {
        prepare?.Invoke(dataDir);
        return dataDir;
    }
}
