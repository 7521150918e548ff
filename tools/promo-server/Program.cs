/*
 * Reads a folder, an optional port and a list of faults from the command line, then runs a
 * FolderServer on them until Ctrl+C. An unusable command line ends with exit code 2 before a
 * server is made, a normal stop with 0.
 */
using System.Globalization;
using Tintail.PromoServer;

// promo-server FOLDER [--port N] [--fault PATH=KIND]...
// Serves FOLDER/catalogue.json and FOLDER/videos/* on 127.0.0.1 until Ctrl+C.
var folder = "";
var port = 8642;
var faults = new List<(string Path, Fault Kind)>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, signed or out-of-range value fails this guard and falls to the default case:
        // "--port 0" prints "cannot use '--port'" and returns 2.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
            port = p;
            i++;
            break;
        case "--fault" when i + 1 < args.Length && args[i + 1].Split('=', 2) is [var path, var kind] && Enum.TryParse<Fault>(kind, ignoreCase: true, out var f):
            faults.Add((path, f));
            i++;
            break;
        // An empty folder and an ended loop lead to the usage text below, with exit code 2.
        case "--help" or "-h":
            folder = "";
            i = args.Length;
            break;
        default:
            if (folder.Length == 0 && !args[i].StartsWith('-'))
            {
                folder = args[i];
                break;
            }

            Console.Error.WriteLine($"promo-server: cannot use '{args[i]}'.");
            return 2;
    }
}

if (folder.Length == 0 || !Directory.Exists(folder))
{
    Console.Error.WriteLine("usage: promo-server FOLDER [--port N] [--fault PATH=NotFound|ServerError|Drop|Short|Junk|Huge|Slow]...");
    Console.Error.WriteLine("  serves FOLDER/catalogue.json and FOLDER/videos/* on 127.0.0.1 (default port 8642)");
    return 2;
}

using var server = new FolderServer(folder, port) { Trace = Console.WriteLine };
foreach (var (path, kind) in faults)
{
    server.Faults[path] = kind;
}

Console.WriteLine($"Serving {Path.GetFullPath(folder)} at {server.BaseAddress}");
Console.WriteLine($"Run the game with: tintail --promo-server {server.BaseAddress}");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and the server would not be
    // disposed.
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;
