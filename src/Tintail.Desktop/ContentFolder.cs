using System.Text;

namespace Tintail.Desktop;

/// <summary>The outcome of a content search: the folder found (null: none), and every place looked in, in order.</summary>
public sealed record ContentSearch(string? Root, IReadOnlyList<string> Looked)
{
    /// <summary>What to tell the player when nothing was found: the places, one a line, and what to do.</summary>
    public string NotFoundMessage()
    {
        var text = new StringBuilder();
        text.Append("no game content found (a folder holding ").Append(ContentLibrary.IndexFile).AppendLine("); looked in:");
        foreach (var place in Looked)
        {
            text.Append("  ").AppendLine(place);
        }

        text.Append("Give the content folder with --content DIR.");
        return text.ToString();
    }
}

/// <summary>
/// Where the executable finds the game's content: the "content" folder next to itself, then one in a folder
/// above it (a developer's checkout, where the build sits under bin/), then the XDG data directories
/// (<c>$XDG_DATA_HOME/tintail/content</c>, default <c>~/.local/share/tintail/content</c>, then each
/// <c>$XDG_DATA_DIRS</c> entry + <c>/tintail/content</c>, default <c>/usr/local/share:/usr/share</c>).
/// A folder given with <c>--content</c> is the only place looked in.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The places a search looks in, in order, without checking them.</summary>
    public static IReadOnlyList<string> Places(string appDir, Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(appDir);
        ArgumentNullException.ThrowIfNull(env);
        var places = new List<string>();
        for (var dir = new DirectoryInfo(appDir); dir is not null; dir = dir.Parent)
        {
            places.Add(Path.Combine(dir.FullName, Name));
        }

        places.Add(Path.Combine(DataFolder.Default(env), Name));
        var dirs = env("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs))
        {
            dirs = "/usr/local/share:/usr/share";
        }

        foreach (var entry in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // The XDG rules say a relative entry is invalid and must be ignored.
            if (Path.IsPathRooted(entry))
            {
                places.Add(Path.Combine(entry, "tintail", Name));
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        places.RemoveAll(p => !seen.Add(p));
        return places;
    }

    /// <summary>The first place that holds a content index; <paramref name="given"/> (from <c>--content</c>) is the only place when set.</summary>
    public static ContentSearch Find(string? given, string appDir, Func<string, string?> env)
    {
        IReadOnlyList<string> places = given is null ? Places(appDir, env) : [Path.GetFullPath(given)];
        foreach (var place in places)
        {
            if (File.Exists(Path.Combine(place, ContentLibrary.IndexFile)))
            {
                return new ContentSearch(place, places);
            }
        }

        return new ContentSearch(null, places);
    }
}
