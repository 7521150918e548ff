using System.Runtime.CompilerServices;

namespace Tintail.Game.Tests;

/// <summary>The headless input scripts kept beside this file (ad flows played on the authored content).</summary>
internal static class FlowScripts
{
    public const string RestartAds = "restart-ads.input";

    /// <summary>The full path of the script <paramref name="name"/>.</summary>
    public static string Path(string name) => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(ThisFile())!, name);

    // The path of this source file, which sits beside the scripts.
    private static string ThisFile([CallerFilePath] string path = "") => path;
}
