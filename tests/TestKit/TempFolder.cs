namespace Tintail.TestKit;

/// <summary>A folder of its own for one test, removed with everything in it at the end.</summary>
public class TempFolder : IDisposable
{
    public TempFolder(string prefix = "tintail-test-")
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Root { get; }

    /// <summary>The folder's full path, where a path is wanted.</summary>
    public static implicit operator string(TempFolder folder) => folder?.Root!;

    /// <summary>Leave the folder in place at the end (for a "next launch" in another test's own folder).</summary>
    public bool Keep { get; set; }

    /// <summary>The full path of <paramref name="relative"/> in the folder.</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Writes <paramref name="text"/> to <paramref name="relative"/>, making its folders, and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public override string ToString() => Root;

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || Keep)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A process a test started may still hold a file; the system's temporary folder is cleaned anyway.
        }
    }
}
