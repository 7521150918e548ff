namespace Tintail.Engine;

/// <summary>The outcome of checking a content folder: the errors as "file:line: field: message" lines, and an exit code.</summary>
public sealed class ValidationResult
{
    internal ValidationResult(IReadOnlyList<ContentException> errors, int files, bool noRoot)
    {
        Errors = errors;
        FilesChecked = files;
        var lines = new List<string>(errors.Count);
        foreach (var e in errors)
        {
            lines.Add(e.Message);
        }

        Lines = lines;
        ExitCode = noRoot ? 2 : errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Every error found, in file order; empty when the content is good.</summary>
    public IReadOnlyList<ContentException> Errors { get; }

    /// <summary>One line per error, in file order.</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>The number of content files loaded and checked.</summary>
    public int FilesChecked { get; }

    /// <summary>0: all good; 1: errors; 2: no content folder.</summary>
    public int ExitCode { get; }

    /// <summary>The closing line of a check: "content: N files checked, N errors", or that there was no folder.</summary>
    public string Summary => ExitCode == 2
        ? "content: no content folder to check"
        : $"content: {FilesChecked} files checked, {Errors.Count} error{(Errors.Count == 1 ? "" : "s")}";
}

/// <summary>
/// Checks a whole content folder: loads every file (index, asset files, scenes, templates) completely,
/// going on past errors so that one run lists them all, checks that button bindings name operations that
/// exist, then runs the rules registered on the library.
/// </summary>
public static class ContentValidator
{
    /// <summary>Checks the folder at <paramref name="root"/> with the engine's component types only.</summary>
    public static ValidationResult ValidateAll(string root) => ValidateAll(new ContentLibrary(root));

    /// <summary>Checks the folder of a freshly made <paramref name="library"/> (its assemblies, registered assets and rules apply).</summary>
    public static ValidationResult ValidateAll(ContentLibrary library)
    {
        var errors = new List<ContentException>();
        if (library.Root is null || !Directory.Exists(library.Root))
        {
            return new ValidationResult(errors, 0, noRoot: true);
        }

        var files = new List<ContentFile>();
        var all = library.AllFiles();
        library.Collect = errors;
        try
        {
            Guard(ContentLibrary.IndexFile, library.EnsureLoaded);
            var index = library.Index;
            foreach (var file in all)
            {
                Guard(file, () => CheckFile(library, index, file, files, errors));
            }

            CheckIndex(library, index, errors);
            var check = new ContentCheck(library, files, errors);
            CheckButtons(check);
            foreach (var rule in library.Rules)
            {
                Guard(ContentLibrary.IndexFile, () => rule.Check(check));
            }
        }
        finally
        {
            library.Collect = null;
        }

        return new ValidationResult(Distinct(errors), all.Count, noRoot: false);

        void Guard(string file, Action step)
        {
            try
            {
                step();
            }
            catch (ContentException e)
            {
                errors.Add(e);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                errors.Add(new ContentException(file, 1, "", $"checking failed: {e.GetType().Name}: {e.Message}"));
            }
        }
    }

    private static void CheckFile(ContentLibrary library, ContentIndex index, string file, List<ContentFile> files, List<ContentException> errors)
    {
        var doc = library.ReadDocument(file, null, out var kind);
        var kindLine = doc.TryGetMember("kind", out var k) ? k.Line : 1;
        var inScenes = file.StartsWith(ContentLibrary.ScenesFolder + "/", StringComparison.Ordinal);
        switch (library.IsTemplateKind(kind) ? "template" : kind)
        {
            case "scene":
                var name = inScenes ? file[(ContentLibrary.ScenesFolder.Length + 1)..^ContentLibrary.Extension.Length] : "";
                if (!ContentLibrary.IsPlainName(name))
                {
                    errors.Add(new ContentException(file, kindLine, "kind", $"scenes live directly in {ContentLibrary.ScenesFolder}/ (scenes/Name{ContentLibrary.Extension})"));
                    return;
                }

                files.Add(library.LoadScene(name));
                break;
            case "template":
                if (inScenes)
                {
                    errors.Add(new ContentException(file, kindLine, "kind", $"templates live outside {ContentLibrary.ScenesFolder}/"));
                    return;
                }

                files.Add(library.TemplateFileOf(file[..^ContentLibrary.Extension.Length]));
                break;
            case "assets":
                if (!Contains(index.AssetFiles, file))
                {
                    errors.Add(new ContentException(file, kindLine, "kind", $"this asset file is not listed under \"assets\" in {ContentLibrary.IndexFile}, so it is never loaded"));
                }

                break;
            case "index":
                if (file != ContentLibrary.IndexFile)
                {
                    errors.Add(new ContentException(file, kindLine, "kind", $"the index is {ContentLibrary.IndexFile} at the top of the content folder"));
                }

                break;
        }
    }

    private static void CheckIndex(ContentLibrary library, ContentIndex index, List<ContentException> errors)
    {
        if (!File.Exists(library.FullPath(ContentLibrary.IndexFile)))
        {
            errors.Add(new ContentException(ContentLibrary.IndexFile, 1, "", "missing: the index names the build list and the asset files"));
            return;
        }

        for (var i = 0; i < index.BuildList.Count; i++)
        {
            if (!library.HasScene(index.BuildList[i]))
            {
                errors.Add(new ContentException(ContentLibrary.IndexFile, ContentIndex.LineAt(index.BuildListLines, i), $"buildList[{i}]", $"there is no scene \"{index.BuildList[i]}\" ({ContentLibrary.SceneFile(index.BuildList[i])})"));
            }
        }

        if (index.StartScene.Length > 0 && !library.HasScene(index.StartScene))
        {
            errors.Add(new ContentException(ContentLibrary.IndexFile, index.StartSceneLine, "startScene", $"there is no scene \"{index.StartScene}\""));
        }
    }

    /// <summary>Every button with an operation must reach a public method of that name on its target (no arguments, or one integer).</summary>
    private static void CheckButtons(ContentCheck check)
    {
        foreach (var file in check.Files)
        {
            file.Visit(o =>
            {
                foreach (var c in o.Components)
                {
                    if (c is not Button b || b.Operation.Length == 0)
                    {
                        continue;
                    }

                    if (b.Target is null)
                    {
                        check.Error(file, b, ContentCheck.FieldOf(b, "Target"), $"the button calls \"{b.Operation}\" but has no Target");
                    }
                    else if (!UiSystem.TryResolve(b.Target, b.Operation, out _, out _))
                    {
                        check.Error(file, b, ContentCheck.FieldOf(b, "Operation"), $"no component on \"{b.Target.Name}\" has a public operation \"{b.Operation}\" (no arguments, or one integer)");
                    }
                }
            });
        }
    }

    private static bool Contains(IReadOnlyList<string> list, string s)
    {
        foreach (var x in list)
        {
            if (x == s)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The errors without repeats (a broken template used in several places is reported once), in file and line order.</summary>
    private static List<ContentException> Distinct(List<ContentException> errors)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<ContentException>();
        foreach (var e in errors)
        {
            if (seen.Add(e.Message))
            {
                list.Add(e);
            }
        }

        // Stable, so that errors on one line keep the order they were found in.
        return [.. list.OrderBy(static e => e.File, StringComparer.Ordinal).ThenBy(static e => e.Line)];
    }
}
