/*
 * Checks the two arguments, then has AppIcon write the file; exits with 0 when it is saved, 1 when
 * the save fails and 2 on bad arguments.
 */
using System.Globalization;
using Raylib_cs;
using Tintail.Desktop.Window;

// app-icon FILE.png SIZE: the game's icon, SIZE × SIZE pixels, as a PNG file.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size is < 16 or > 1024)
{
    Console.Error.WriteLine("usage: app-icon FILE.png SIZE (SIZE from 16 to 1024 pixels)");
    return 2;
}

var file = Path.GetFullPath(args[0]);
if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"app-icon: {args[0]}: the file name must end in .png");
    return 2;
}

// Set before the save, so that Raylib's info messages stay off the console.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
return AppIcon.Save(file, size) ? 0 : Fail(file);

static int Fail(string file)
{
    Console.Error.WriteLine($"app-icon: {file} could not be written");
    return 1;
}
