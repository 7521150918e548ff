namespace Tintail.Reliability;

/// <summary>Where the repository's pieces are: the built game, its content, the level scripts.</summary>
internal sealed class Repo
{
    private Repo(string root, string tintail)
    {
        Root = root;
        Tintail = tintail;
    }

    public string Root { get; }

    /// <summary>The built game (the Release build of src/Tintail.Desktop unless --tintail names another).</summary>
    public string Tintail { get; }

    public string Content => Path.Combine(Root, "content");

    /// <summary>The level templates in play order ("levels/level01"...), each with the input script that completes it.</summary>
    public IReadOnlyList<(string Name, string Script)> Levels
    {
        get
        {
            var list = new List<(string, string)>();
            foreach (var f in Directory.GetFiles(Path.Combine(Content, "levels"), "*.jsonc").Order(StringComparer.Ordinal))
            {
                var script = Path.ChangeExtension(f, ".input");
                list.Add((Path.GetFileNameWithoutExtension(f), File.Exists(script) ? script : ""));
            }

            return list;
        }
    }

    public static Repo Find(string? tintail)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tintail.slnx")))
        {
            dir = dir.Parent;
        }

        if (dir is null)
        {
            throw new UsageError("the repository (Tintail.slnx) was not found above " + AppContext.BaseDirectory);
        }

        var exe = tintail ?? Path.Combine(dir.FullName, "src", "Tintail.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "tintail.exe" : "tintail");
        if (!File.Exists(exe))
        {
            throw new UsageError($"no game at {exe}: build it first (dotnet build -c Release), or give --tintail PATH");
        }

        return new Repo(dir.FullName, Path.GetFullPath(exe));
    }
}

/// <summary>A command line or a set-up the suite cannot run with.</summary>
internal sealed class UsageError(string message) : Exception(message);
