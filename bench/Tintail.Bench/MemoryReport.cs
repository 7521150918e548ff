using System.Diagnostics;
using System.Globalization;

namespace Tintail.Bench;

/// <summary>
/// Where a process's memory is: its peak and current resident set, the managed heap as the collector sees
/// it, and on Linux the resident pages by kind (the native heap, anonymous maps such as the collector's
/// regions and a software rasteriser's buffers, mapped files such as the runtime's and the GL driver's
/// libraries), from /proc/self/smaps.
/// </summary>
internal static class MemoryReport
{
    public static double PeakMegabytes()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    public static string Describe()
    {
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        var text = string.Create(CultureInfo.InvariantCulture,
            $"RSS {self.WorkingSet64 / 1048576.0:F0} MB (peak {self.PeakWorkingSet64 / 1048576.0:F0} MB); managed heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB");
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps"))
        {
            return text;
        }

        var byName = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? Kind(parts[5].Trim()) : "anonymous";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                byName[name] = byName.GetValueOrDefault(name) + kb;
            }
        }

        var top = byName.Where(p => p.Value >= 1024).OrderByDescending(p => p.Value).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value / 1024.0:F0}"));
        return text + "; resident MB by mapping: " + string.Join(", ", top);
    }

    // Shared libraries by file name; the runtime's own files together; the rest by their bracketed names.
    private static string Kind(string path)
    {
        if (path.StartsWith('['))
        {
            return path == "[heap]" ? "native heap" : path;
        }

        if (path.Contains("/dotnet/", StringComparison.Ordinal) || path.Contains("doublemapper", StringComparison.Ordinal))
        {
            return ".NET runtime";
        }

        return path.StartsWith('/') ? Path.GetFileName(path) : path;
    }
}
