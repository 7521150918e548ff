using System.Reflection;

namespace Tintail.Desktop;

/// <summary>The version of this build and the commit it was built from, as stamped into the executable.</summary>
public static class BuildInfo
{
    /// <summary>The version and commit from an informational version "VERSION+COMMIT"; the commit is "unknown" without one.</summary>
    public static (string Version, string Commit) Parse(string? informationalVersion)
    {
        var text = informationalVersion ?? "";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? text : text[..plus];
        var commit = plus < 0 ? "" : text[(plus + 1)..];
        return (version.Length > 0 ? version : "unknown", commit.Length > 0 ? commit : "unknown");
    }

    /// <summary>What <c>tintail --version</c> prints: "tintail VERSION (commit HASH)".</summary>
    public static string VersionLine()
    {
        var (version, commit) = Parse(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
        return $"tintail {version} (commit {commit})";
    }
}
