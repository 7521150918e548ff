namespace Tintail.Desktop.Window;

/// <summary>The game in a Raylib window.</summary>
internal static class WindowHost
{
    public static int Run(LaunchOptions options, HostHooks hooks)
    {
        _ = GameSession.Create(options, headless: false, hooks);
        Console.Error.WriteLine("tintail: the window is not built yet; use --headless.");
        return 1;
    }
}
