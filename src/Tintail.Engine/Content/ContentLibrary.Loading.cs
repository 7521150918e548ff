namespace Tintail.Engine;

/// <summary>Loading the index, the asset files, templates and scenes.</summary>
public sealed partial class ContentLibrary
{
    private readonly Dictionary<string, ContentFile> _templates = new(StringComparer.Ordinal);
    private readonly List<string> _loadingTemplates = [];
    private ContentIndex _index = new();
    private bool _loaded;

    /// <summary>While set (by the validator), builders record errors here and go on instead of throwing.</summary>
    internal List<ContentException>? Collect { get; set; }

    /// <summary>The index (build list, start scene, asset files); defaults when there is no index file.</summary>
    public ContentIndex Index
    {
        get
        {
            EnsureLoaded();
            return _index;
        }
    }

    /// <summary>The templates loaded so far, by path ("levels/level01").</summary>
    public IReadOnlyCollection<ContentFile> LoadedTemplates => _templates.Values;

    /// <summary>
    /// Reads the index and the asset files it lists, once. Throws a <see cref="ContentException"/> for a
    /// broken file; what loaded before the error stays, and the library does not try again.
    /// </summary>
    public void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        if (Root is null || !File.Exists(FullPath(IndexFile)))
        {
            return;
        }

        _index = ReadIndex();
        for (var i = 0; i < _index.AssetFiles.Count; i++)
        {
            try
            {
                LoadAssetFile(_index.AssetFiles[i], ContentIndex.LineAt(_index.AssetFileLines, i), i);
            }
            catch (ContentException e) when (Collect is not null)
            {
                Collect.Add(e);
            }
        }
    }

    private ContentIndex ReadIndex()
    {
        var doc = ReadDocument(IndexFile, "index", out _);
        CheckTopKeys(doc, IndexFile, "buildList", "startScene", "assets");
        var defaults = new ContentIndex();
        var (buildList, buildLines) = doc.TryGetMember("buildList", out var bl) ? Names(bl, "buildList", scene: true) : ([.. defaults.BuildList], [.. defaults.BuildListLines]);
        var (assets, assetLines) = doc.TryGetMember("assets", out var a) ? Names(a, "assets", scene: false) : ([], []);
        var start = buildList.Count > 0 ? buildList[0] : "";
        var startLine = ContentIndex.LineAt(buildLines, 0);
        if (doc.TryGetMember("startScene", out var s))
        {
            start = s.Value.Kind == JsonKind.String && IsPlainName(s.Value.Text)
                ? s.Value.Text
                : throw new ContentException(IndexFile, s.Line, "startScene", $"a scene name is expected, found {s.Value.Describe()}");
            startLine = s.Line;
        }

        return new ContentIndex
        {
            BuildList = buildList,
            BuildListLines = buildLines,
            StartScene = start,
            StartSceneLine = startLine,
            AssetFiles = assets,
            AssetFileLines = assetLines,
        };

        static (List<string> Names, List<int> Lines) Names(JsonMember m, string field, bool scene)
        {
            if (m.Value.Kind != JsonKind.Array)
            {
                throw new ContentException(IndexFile, m.Line, field, $"a list of names is expected, found {m.Value.Describe()}");
            }

            var list = new List<string>();
            var lines = new List<int>();
            for (var i = 0; i < m.Value.Items.Count; i++)
            {
                var item = m.Value.Items[i];
                var ok = item.Kind == JsonKind.String && (scene ? IsPlainName(item.Text) : IsRelativeFile(item.Text) && item.Text.EndsWith(Extension, StringComparison.Ordinal));
                if (!ok)
                {
                    throw new ContentException(IndexFile, item.Line, $"{field}[{i}]",
                        scene ? $"a scene name is expected, found {item.Describe()}" : $"a file such as \"materials{Extension}\" is expected, found {item.Describe()}");
                }

                list.Add(item.Text);
                lines.Add(item.Line);
            }

            return (list, lines);
        }
    }

    private void LoadAssetFile(string file, int indexLine, int slot)
    {
        if (!File.Exists(FullPath(file)))
        {
            throw new ContentException(IndexFile, indexLine, $"assets[{slot}]", $"the asset file \"{file}\" does not exist");
        }

        var doc = ReadDocument(file, "assets", out _);
        CheckTopKeys(doc, file, "materials");
        if (!doc.TryGetMember("materials", out var mats))
        {
            return;
        }

        if (mats.Value.Kind != JsonKind.Array)
        {
            throw new ContentException(file, mats.Line, "materials", $"a list of materials is expected, found {mats.Value.Describe()}");
        }

        var builder = new ContentBuilder(this, file);
        for (var i = 0; i < mats.Value.Items.Count; i++)
        {
            try
            {
                var m = ReadMaterial(builder, mats.Value.Items[i], file, $"materials[{i}]");
                _materials[m.Name] = m;
            }
            catch (ContentException e) when (Collect is not null)
            {
                Collect.Add(e);
            }
        }
    }

    private Material ReadMaterial(ContentBuilder builder, JsonNode node, string file, string slot)
    {
        if (node.Kind != JsonKind.Object)
        {
            throw new ContentException(file, node.Line, slot, $"a material {{ \"name\": ..., \"color\": ... }} is expected, found {node.Describe()}");
        }

        if (node.Get("name") is not { Kind: JsonKind.String } nameNode || nameNode.Text.Length == 0)
        {
            throw new ContentException(file, node.Line, slot + ".name", "every material needs a non-empty \"name\"");
        }

        var name = nameNode.Text;
        if (_materials.ContainsKey(name))
        {
            throw new ContentException(file, nameNode.Line, slot + ".name", $"a material named \"{name}\" is already defined");
        }

        var material = new Material(name, Rgba.White);
        foreach (var m in node.Members)
        {
            switch (m.Key)
            {
                case "name":
                    break;
                case "color":
                    material.Color = (Rgba)builder.Convert(m.Value, typeof(Rgba), $"mat:{name}.color", null)!;
                    break;
                case "unlit":
                    material.Unlit = (bool)builder.Convert(m.Value, typeof(bool), $"mat:{name}.unlit", null)!;
                    break;
                default:
                    throw new ContentException(file, m.Line, $"mat:{name}.{m.Key}", "unknown key (materials have name, color, unlit)");
            }
        }

        return material;
    }

    // Templates ---------------------------------------------------------------------------------

    /// <summary>The detached root of the template at <paramref name="path"/> ("levels/level01" or "@levels/level01"), loaded on first use.</summary>
    public SceneObject Template(string path) => LoadTemplate(path, TemplateFile(path), 1, "");

    /// <summary>The loaded file of a template, with its lines (for checks).</summary>
    public ContentFile TemplateFileOf(string path)
    {
        LoadTemplate(path, TemplateFile(path), 1, "");
        return _templates[TemplateKey(path)];
    }

    private static string TemplateKey(string path) => path.StartsWith('@') ? path[1..] : path;

    private static string TemplateFile(string path) => TemplateKey(path) + Extension;

    /// <summary>Loads a template for a reference written at <paramref name="file"/>:<paramref name="line"/>.</summary>
    internal SceneObject LoadTemplate(string path, string file, int line, string field)
    {
        var key = TemplateKey(path);
        if (_templates.TryGetValue(key, out var cached))
        {
            return cached.Roots[0];
        }

        if (!IsRelativeFile(key))
        {
            throw new ContentException(file, line, field, $"\"{path}\" is not a template path (\"@folder/name\", inside the content folder)");
        }

        var rel = key + Extension;
        if (key.StartsWith(ScenesFolder + "/", StringComparison.Ordinal))
        {
            throw new ContentException(file, line, field, $"\"{path}\" is a scene; templates live outside {ScenesFolder}/");
        }

        if (Root is null || !File.Exists(FullPath(rel)))
        {
            throw new ContentException(file, line, field, $"no template \"@{key}\" ({rel} does not exist)");
        }

        if (_loadingTemplates.Contains(key))
        {
            throw new ContentException(file, line, field, $"templates include each other: {string.Join(" → ", _loadingTemplates)} → {key}");
        }

        EnsureLoaded();
        _loadingTemplates.Add(key);
        try
        {
            var loaded = BuildTemplate(ReadDocument(rel, "template", out var kind), kind, rel, key);
            _templates[key] = loaded;
            return loaded.Roots[0];
        }
        finally
        {
            _loadingTemplates.Remove(key);
        }
    }

    /// <summary>
    /// The template written in the file at <paramref name="path"/>, which may lie outside the content
    /// folder (a level being written, say): its instances, materials and other templates come from the
    /// content folder. Errors name the file by <paramref name="path"/> as given. Each call reads the file anew.
    /// </summary>
    /// <exception cref="ContentException">The file cannot be read or is broken.</exception>
    public ContentFile TemplateFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EnsureLoaded();
        var full = System.IO.Path.GetFullPath(path);
        var doc = ParseDocument(ReadText(full, path, null), path, "template", out var kind);
        return BuildTemplate(doc, kind, path, System.IO.Path.GetFileNameWithoutExtension(full));
    }

    private ContentFile BuildTemplate(JsonNode doc, string kind, string file, string key)
    {
        JsonNode root;
        if (kind == "template")
        {
            CheckTopKeys(doc, file, "root");
            root = doc.TryGetMember("root", out var r)
                ? r.Value
                : throw new ContentException(file, doc.Line, "root", "a template has one \"root\" object");
        }
        else
        {
            root = _forms[kind].Expand(new TemplateFormInput(doc, file, this, e =>
            {
                if (Collect is null)
                {
                    throw e;
                }

                Collect.Add(e);
            }));
        }

        var builder = new ContentBuilder(this, file);
        var roots = new List<SceneObject>(1);
        foreach (var _ in builder.Build([root], "root", roots))
        {
        }

        if (roots.Count == 0)
        {
            // Only in validation: the root itself was broken and has been reported.
            roots.Add(new SceneObject(key));
        }

        builder.ResolveReferences(roots);
        return new ContentFile(file, kind, roots, builder.Lines);
    }

    /// <summary>
    /// The templates directly in <paramref name="folder"/> ("levels"), as template paths ("levels/level01"),
    /// in the ordinal order of their file names; empty when the folder does not exist.
    /// </summary>
    public IReadOnlyList<string> TemplatesIn(string folder)
    {
        var list = new List<string>();
        var key = folder.TrimEnd('/');
        if (Root is not null && IsRelativeFile(key) && key != ScenesFolder && !key.StartsWith(ScenesFolder + "/", StringComparison.Ordinal) && FullPath(key) is { Length: > 0 } full && Directory.Exists(full))
        {
            foreach (var f in Directory.GetFiles(full, "*" + Extension))
            {
                list.Add(key + "/" + System.IO.Path.GetFileNameWithoutExtension(f));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>A root-relative path with '/' separators that stays inside the root.</summary>
    internal static bool IsRelativeFile(string path)
    {
        if (path.Length == 0 || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal) || path[0] == '/')
        {
            return false;
        }

        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    // Scenes ------------------------------------------------------------------------------------

    /// <summary>
    /// Builds scene <paramref name="name"/> into <paramref name="roots"/> in steps, yielding the fraction
    /// done: after parsing, then whenever at least <paramref name="objectsPerStep"/> objects (or templates
    /// named by fields) have been built and <paramref name="stepBudget"/> has been spent since the last
    /// step, and after resolving references. Throws a <see cref="ContentException"/> for broken content;
    /// the roots are only filled once the whole scene has been built.
    /// </summary>
    public IEnumerable<float> BuildScene(string name, List<SceneObject> roots, int objectsPerStep = 8, TimeSpan stepBudget = default)
    {
        var file = SceneFile(name);
        if (!HasScene(name))
        {
            throw new ContentException(file, 1, "", $"no scene named \"{name}\"");
        }

        EnsureLoaded();
        var doc = ReadDocument(file, "scene", out _);
        yield return 0.1f;
        var built = BuildSceneDocument(doc, file, objectsPerStep, stepBudget);
        ContentFile? result = null;
        while (built.MoveNext())
        {
            if (built.Current.File is { } f)
            {
                result = f;
            }
            else
            {
                yield return built.Current.Progress;
            }
        }

        roots.AddRange(result!.Roots);
        yield return 1f;
    }

    /// <summary>Builds a whole scene at once, detached (tests, tools, the validator).</summary>
    public ContentFile LoadScene(string name)
    {
        var file = SceneFile(name);
        if (!HasScene(name))
        {
            throw new ContentException(file, 1, "", $"no scene named \"{name}\"");
        }

        EnsureLoaded();
        var built = BuildSceneDocument(ReadDocument(file, "scene", out _), file, int.MaxValue, TimeSpan.MaxValue);
        ContentFile? result = null;
        while (built.MoveNext())
        {
            result = built.Current.File ?? result;
        }

        return result!;
    }

    private IEnumerator<(float Progress, ContentFile? File)> BuildSceneDocument(JsonNode doc, string file, int objectsPerStep, TimeSpan budget)
    {
        CheckTopKeys(doc, file, "objects");
        IReadOnlyList<JsonNode> nodes = [];
        if (doc.TryGetMember("objects", out var objects))
        {
            nodes = objects.Value.Kind == JsonKind.Array
                ? objects.Value.Items
                : throw new ContentException(file, objects.Line, "objects", $"a list of root objects is expected, found {objects.Value.Describe()}");
        }

        var per = Math.Max(1, objectsPerStep);
        var total = Math.Max(1, ContentBuilder.CountObjects(nodes));
        var builder = new ContentBuilder(this, file);
        var roots = new List<SceneObject>();
        var since = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var done in builder.Build(nodes, "objects", roots))
        {
            if (StepDue(done))
            {
                yield return (0.1f + (0.6f * Math.Min(done, total) / total), null);
            }
        }

        // A template is a file of its own, many objects: the clock is read after each one.
        var templates = Math.Max(1, builder.PendingTemplates);
        foreach (var done in builder.LoadTemplates())
        {
            if (BudgetSpent())
            {
                yield return (0.7f + (0.2f * done / templates), null);
            }
        }

        builder.ResolveReferences(roots);
        yield return (0.95f, null);
        yield return (1f, new ContentFile(file, "scene", roots, builder.Lines));

        bool StepDue(int done) => done % per == 0 && BudgetSpent();

        bool BudgetSpent()
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(since) < budget)
            {
                return false;
            }

            since = System.Diagnostics.Stopwatch.GetTimestamp();
            return true;
        }
    }
}
