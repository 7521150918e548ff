namespace Tintail.Desktop;

/// <summary>Where the game keeps its persistent data on this machine.</summary>
public static class DataFolder
{
    /// <summary><c>$XDG_DATA_HOME/tintail</c>, else <c>~/.local/share/tintail</c>.</summary>
    public static string Default(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "tintail");
        }

        var home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "tintail");
    }
}
