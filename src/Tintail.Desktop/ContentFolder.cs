using System.Text;

namespace Tintail.Desktop;

/// <summary>
/// The outcome of a content search: the folder found (null: none), every place looked in, in order, and the
/// places that could not be looked in, each with why ("%APPDATA%\Tintail\content (APPDATA is not set)").
/// </summary>
public sealed record ContentSearch(string? Root, IReadOnlyList<string> Looked, IReadOnlyList<string> Skipped)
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

        if (Skipped.Count > 0)
        {
            text.AppendLine("not looked in:");
            foreach (var place in Skipped)
            {
                text.Append("  ").AppendLine(place);
            }
        }

        text.Append("Give the content folder with --content DIR.");
        return text.ToString();
    }
}

/// <summary>
/// Where the executable finds the game's content: the "content" folder next to itself, then one in a folder
/// above it (a developer's checkout, where the build sits under bin/), then the user's and the machine's data
/// folders of the system it runs on. On Linux and the other Unixes those are the XDG data directories
/// (<c>$XDG_DATA_HOME/tintail/content</c>, default <c>~/.local/share/tintail/content</c>, then each
/// <c>$XDG_DATA_DIRS</c> entry + <c>/tintail/content</c>, default <c>/usr/local/share:/usr/share</c>); on Windows
/// <c>%APPDATA%\Tintail\content</c>, then <c>%ProgramData%\Tintail\content</c>; on macOS
/// <c>~/Library/Application Support/Tintail/content</c>, then <c>/Library/Application Support/Tintail/content</c>.
/// A folder given with <c>--content</c> is the only place looked in.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The places a search looks in, in order, without checking them (<see cref="ContentSearch.Root"/> is null).</summary>
    public static ContentSearch Places(string appDir, Func<string, string?> env, HostOs os)
    {
        ArgumentNullException.ThrowIfNull(appDir);
        ArgumentNullException.ThrowIfNull(env);
        var places = new List<string>();
        var skipped = new List<string>();
        for (var dir = new DirectoryInfo(appDir); dir is not null; dir = dir.Parent)
        {
            places.Add(Path.Combine(dir.FullName, Name));
        }

        var user = DataFolder.Find(env, os);
        if (user.Path is { } userDir)
        {
            places.Add(DataFolder.Join(os, userDir, Name));
        }
        else
        {
            skipped.Add($"{DataFolder.Join(os, user.Pattern, Name)} ({user.Problem})");
        }

        switch (os)
        {
            case HostOs.Windows:
                if (env("ProgramData") is { Length: > 0 } programData)
                {
                    places.Add(DataFolder.Join(os, programData, "Tintail", Name));
                }
                else
                {
                    skipped.Add(@"%ProgramData%\Tintail\content (ProgramData is not set)");
                }

                break;
            case HostOs.MacOS:
                places.Add("/Library/Application Support/Tintail/" + Name);
                break;
            default:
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

                break;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        places.RemoveAll(p => !seen.Add(p));
        return new ContentSearch(null, places, skipped);
    }

    /// <summary>The first place that holds a content index; <paramref name="given"/> (from <c>--content</c>) is the only place when set.</summary>
    public static ContentSearch Find(string? given, string appDir, Func<string, string?> env, HostOs os)
    {
        var search = given is null ? Places(appDir, env, os) : new ContentSearch(null, [Path.GetFullPath(given)], []);
        foreach (var place in search.Looked)
        {
            if (File.Exists(Path.Combine(place, ContentLibrary.IndexFile)))
            {
                return search with { Root = place };
            }
        }

        return search;
    }

    /// <summary>How the help names the places of <paramref name="os"/>.</summary>
    internal static string DefaultText(HostOs os) => os switch
    {
        HostOs.Windows => @"the first of content\ next to the program or in a folder above it, %APPDATA%\Tintail\content, %ProgramData%\Tintail\content",
        HostOs.MacOS => "the first of content/ next to the program or in a folder above it, ~/Library/Application Support/Tintail/content, "
            + "/Library/Application Support/Tintail/content",
        _ => "the first of content/ next to the program or in a folder above it, "
            + "$XDG_DATA_HOME/tintail/content or ~/.local/share/tintail/content, each $XDG_DATA_DIRS entry + /tintail/content",
    };
}
