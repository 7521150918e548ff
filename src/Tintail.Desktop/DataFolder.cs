namespace Tintail.Desktop;

/// <summary>The kinds of system whose folder rules differ.</summary>
public enum HostOs
{
    /// <summary>Linux, the BSDs and any other Unix but macOS: the XDG base directory rules.</summary>
    Linux,

    /// <summary>Windows: the roaming application data and the machine's program data folders.</summary>
    Windows,

    /// <summary>macOS: the Application Support folders of the user and of the machine.</summary>
    MacOS,
}

/// <summary>A per-user folder of the game's, or why there is none on this machine.</summary>
/// <param name="Path">The folder; null when the variable it comes from is not set.</param>
/// <param name="Pattern">How the folder is made, as the player would write it (<c>%APPDATA%\Tintail</c>, <c>~/Library/Application Support/Tintail</c>).</param>
/// <param name="Missing">The environment variable that is not set when <paramref name="Path"/> is null.</param>
public sealed record UserPlace(string? Path, string Pattern, string? Missing)
{
    /// <summary>"APPDATA is not set" and the like; null when there is a folder.</summary>
    public string? Problem => Missing is null ? null : $"{Missing} is not set";
}

/// <summary>Where the game keeps its persistent data on this machine.</summary>
public static class DataFolder
{
    /// <summary>The system this process runs on.</summary>
    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>
    /// Reads an environment variable of this process. The variables the folders come from are taken from the
    /// system when unset: HOME from the user's account, APPDATA and ProgramData from Windows' own folders.
    /// </summary>
    public static string? ProcessVariable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        if (!string.IsNullOrEmpty(value))
        {
            return value;
        }

        var known = name switch
        {
            "HOME" when !OperatingSystem.IsWindows() => Environment.SpecialFolder.UserProfile,
            "APPDATA" when OperatingSystem.IsWindows() => Environment.SpecialFolder.ApplicationData,
            "ProgramData" when OperatingSystem.IsWindows() => Environment.SpecialFolder.CommonApplicationData,
            _ => (Environment.SpecialFolder?)null,
        };
        return known is { } folder && Environment.GetFolderPath(folder) is { Length: > 0 } path ? path : value;
    }

    /// <summary>
    /// The default data folder of <paramref name="os"/>: <c>$XDG_DATA_HOME/tintail</c>, else <c>~/.local/share/tintail</c>
    /// (Linux and the other Unixes); <c>%APPDATA%\Tintail</c> (Windows); <c>~/Library/Application Support/Tintail</c> (macOS).
    /// </summary>
    public static UserPlace Find(Func<string, string?> env, HostOs os)
    {
        ArgumentNullException.ThrowIfNull(env);
        switch (os)
        {
            case HostOs.Windows:
                return Under(env, os, "APPDATA", @"%APPDATA%\Tintail", "Tintail");
            case HostOs.MacOS:
                return Under(env, os, "HOME", "~/Library/Application Support/Tintail", "Library", "Application Support", "Tintail");
            default:
                var xdg = env("XDG_DATA_HOME");

                // The XDG rules say a relative value is invalid and must be ignored.
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                {
                    return new UserPlace(Join(os, xdg, "tintail"), "$XDG_DATA_HOME/tintail", null);
                }

                return Under(env, os, "HOME", "~/.local/share/tintail", ".local", "share", "tintail");
        }
    }

    /// <summary>This machine's default data folder; null, with the reason in <see cref="UserPlace.Problem"/>, when it has none.</summary>
    public static UserPlace Default() => Find(ProcessVariable, CurrentOs);

    /// <summary>How the help names the default data folder of <paramref name="os"/>.</summary>
    internal static string DefaultText(HostOs os) => os switch
    {
        HostOs.Windows => @"%APPDATA%\Tintail",
        HostOs.MacOS => "~/Library/Application Support/Tintail",
        _ => "$XDG_DATA_HOME/tintail, else ~/.local/share/tintail",
    };

    /// <summary>Joins folder names with the separator of <paramref name="os"/>, whichever system this runs on.</summary>
    internal static string Join(HostOs os, string root, params string[] names)
    {
        var separator = os == HostOs.Windows ? '\\' : '/';
        var path = root;
        foreach (var name in names)
        {
            var ends = path.Length > 0 && (path[^1] == separator || path[^1] == '/');
            path = ends || path.Length == 0 ? path + name : path + separator + name;
        }

        return path;
    }

    private static UserPlace Under(Func<string, string?> env, HostOs os, string variable, string pattern, params string[] names)
    {
        var root = env(variable);
        return string.IsNullOrEmpty(root)
            ? new UserPlace(null, pattern, variable)
            : new UserPlace(Join(os, root, names), pattern, null);
    }
}
