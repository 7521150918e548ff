namespace Tintail.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("tintail: the desktop host is being built.");
        return args.Length == 0 ? 0 : 0;
    }
}
