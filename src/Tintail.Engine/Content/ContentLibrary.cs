using System.Reflection;

namespace Tintail.Engine;

/// <summary>
/// The content of one world: the files under a content root (scenes, templates, asset files, the index),
/// the materials the asset files define, the sprites and sounds the game registers in code, the meshes,
/// and the component types content files may name. Each world has its own library, so painting a shared
/// material in one world never shows in another. Templates are loaded on first use and kept as detached
/// trees; <see cref="World.Clone"/> makes live copies of them.
/// </summary>
public sealed partial class ContentLibrary
{
    /// <summary>The format version this build reads (files carry <c>"format": 1</c>).</summary>
    public const int FormatVersion = 1;

    /// <summary>The extension of every content file: JSON with comments and trailing commas.</summary>
    public const string Extension = ".jsonc";

    /// <summary>The index at the content root: the build list, the start scene and the asset files.</summary>
    public const string IndexFile = "index.jsonc";

    /// <summary>The folder under the content root that holds one file per scene, named after it.</summary>
    public const string ScenesFolder = "scenes";

    /// <summary>The largest content file read, in bytes (the game's own are under 20 KB).</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The most objects one file may make, template instances included (a level of the game has a few hundred).</summary>
    public const int MaxObjectsPerFile = 20_000;

    private readonly List<Assembly> _assemblies = [typeof(ContentLibrary).Assembly];
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<IContentRule> _rules = [];
    private readonly Dictionary<string, ITemplateForm> _forms = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>>? _types;

    /// <param name="root">The content folder; null or missing gives an empty library (every load then fails with a clear error).</param>
    /// <param name="log">Where the library reports what it cannot do.</param>
    public ContentLibrary(string? root, Log? log = null)
    {
        Root = root is null ? null : System.IO.Path.GetFullPath(root);
        Log = log ?? new Log();
        _sprites[Engine.Sprite.White.Name] = Engine.Sprite.White;
    }

    /// <summary>The content folder (absolute), or null.</summary>
    public string? Root { get; }

    /// <summary>Where the library reports what it cannot do (a fresh log of its own when none was given).</summary>
    public Log Log { get; }

    /// <summary>The library a world was booted with, if any.</summary>
    public static ContentLibrary? Of(World world) => world.Services.Get<ContentLibrary>();

    // Component types ---------------------------------------------------------------------------

    /// <summary>Lets content name the component types of <paramref name="assembly"/> (the engine's are always known).</summary>
    public void AddAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly))
        {
            _assemblies.Add(assembly);
            _types = null;
        }
    }

    /// <summary>The assemblies whose component types content may name.</summary>
    internal IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>The component type with this simple or full name; <paramref name="problem"/> says why there is none.</summary>
    public Type? FindComponentType(string name, out string? problem)
    {
        _types ??= BuildTypeMap();
        problem = null;
        if (_types.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }

            var names = new List<string>();
            foreach (var t in list)
            {
                names.Add(t.FullName ?? t.Name);
            }

            problem = $"\"{name}\" names {list.Count} component types; use the full name ({string.Join(", ", names)})";
            return null;
        }

        problem = $"no component type is named \"{name}\"";
        return null;
    }

    private Dictionary<string, List<Type>> BuildTypeMap()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in _assemblies)
        {
            foreach (var t in TypeScan.Loadable(asm))
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }

                Add(t.Name, t);
                if (t.FullName is { } full && full != t.Name)
                {
                    Add(full, t);
                    if (full.Contains('+', StringComparison.Ordinal))
                    {
                        Add(full.Replace('+', '.'), t);
                    }
                }
            }
        }

        return map;

        void Add(string key, Type t)
        {
            if (!map.TryGetValue(key, out var list))
            {
                map[key] = list = [];
            }

            if (!list.Contains(t))
            {
                list.Add(t);
            }
        }
    }

    // Assets ------------------------------------------------------------------------------------

    /// <summary>Makes a sprite available to content as "sprite:Name" (the game's procedural images).</summary>
    public void RegisterSprite(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>Makes a sound available to content as "clip:Name" (the game's synthesised sounds).</summary>
    public void RegisterClip(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>Adds a material from code; asset files define the rest.</summary>
    public void RegisterMaterial(Material material) => _materials[material.Name] = material;

    /// <summary>The material named <paramref name="name"/> ("mat:Name" in content), or null.</summary>
    public Material? Material(string name)
    {
        EnsureLoaded();
        return _materials.GetValueOrDefault(name);
    }

    /// <summary>The registered sprite named <paramref name="name"/> ("sprite:Name" in content; "White" is always there), or null.</summary>
    public Sprite? Sprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>The registered sound named <paramref name="name"/> ("clip:Name" in content), or null.</summary>
    public AudioClip? Clip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>The names of every material, from the asset files and from code, unsorted.</summary>
    /// <exception cref="ContentException">The index or an asset file is broken (on the first load only).</exception>
    public IReadOnlyCollection<string> MaterialNames
    {
        get
        {
            EnsureLoaded();
            return _materials.Keys;
        }
    }

    /// <summary>The names of the registered sprites, unsorted.</summary>
    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    /// <summary>The names of the registered sounds, unsorted.</summary>
    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    // Rules -------------------------------------------------------------------------------------

    /// <summary>Checks <see cref="ContentValidator"/> runs over every file after loading it.</summary>
    public IReadOnlyList<IContentRule> Rules => _rules;

    /// <summary>Adds a check for <see cref="ContentValidator"/> to run after every file has loaded; rules run in the order added.</summary>
    public void AddRule(IContentRule rule) => _rules.Add(rule);

    // Template forms ----------------------------------------------------------------------------

    /// <summary>Lets template files of <paramref name="form"/>'s kind be read, expanded by it (see <see cref="ITemplateForm"/>).</summary>
    /// <exception cref="ArgumentException">The kind is one of the library's own, or another form reads it.</exception>
    public void AddTemplateForm(ITemplateForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (form.Kind is "scene" or "template" or "assets" or "index" || form.Kind.Length == 0 || !_forms.TryAdd(form.Kind, form))
        {
            throw new ArgumentException($"the kind \"{form.Kind}\" is taken", nameof(form));
        }
    }

    /// <summary>Whether files of <paramref name="kind"/> are templates (written in full or in a form).</summary>
    public bool IsTemplateKind(string kind) => kind == "template" || _forms.ContainsKey(kind);

    // Files -------------------------------------------------------------------------------------

    /// <summary>True when <c>scenes/&lt;name&gt;.jsonc</c> exists.</summary>
    public bool HasScene(string name) => IsPlainName(name) && File.Exists(FullPath(SceneFile(name)));

    /// <summary>The scenes under <c>scenes/</c>, by name, sorted.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var list = new List<string>();
        if (Root is not null && Directory.Exists(System.IO.Path.Combine(Root, ScenesFolder)))
        {
            foreach (var f in Directory.GetFiles(System.IO.Path.Combine(Root, ScenesFolder), "*" + Extension))
            {
                list.Add(System.IO.Path.GetFileNameWithoutExtension(f));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Every content file under the root, relative with '/' separators, sorted.</summary>
    public IReadOnlyList<string> AllFiles()
    {
        var list = new List<string>();
        if (Root is not null && Directory.Exists(Root))
        {
            foreach (var f in Directory.GetFiles(Root, "*" + Extension, SearchOption.AllDirectories))
            {
                list.Add(System.IO.Path.GetRelativePath(Root, f).Replace('\\', '/'));
            }
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    internal static string SceneFile(string name) => $"{ScenesFolder}/{name}{Extension}";

    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != "..";

    /// <summary>The absolute path of a root-relative file; never leaves the root.</summary>
    internal string FullPath(string relative)
    {
        if (Root is null)
        {
            return "";
        }

        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : "";
    }

    /// <summary>Reads and parses a file, checking its format and kind.</summary>
    internal JsonNode ReadDocument(string relative, string? expectedKind, out string kind)
    {
        if (Root is null || !Directory.Exists(Root))
        {
            throw new ContentException(relative, 1, "", Root is null ? "no content folder is set" : $"the content folder {Root} does not exist");
        }

        var full = FullPath(relative);
        return ParseDocument(ReadText(full, relative, full.Length == 0 ? "the path leaves the content folder" : null), relative, expectedKind, out kind);
    }

    /// <summary>The text of a file, refused past <see cref="MaxFileBytes"/>; <paramref name="unreadable"/> replaces the reason when set.</summary>
    private static string ReadText(string full, string label, string? unreadable)
    {
        try
        {
            var length = full.Length == 0 ? 0 : new FileInfo(full).Length;
            if (length > MaxFileBytes)
            {
                throw new ContentException(label, 1, "", $"the file is {length} bytes, over the limit of {MaxFileBytes} bytes for a content file; it is not read");
            }

            return File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(label, 1, "", unreadable ?? $"cannot be read ({ex.Message})");
        }
    }

    private JsonNode ParseDocument(string text, string file, string? expectedKind, out string kind)
    {
        var doc = JsoncParser.Parse(text, file);
        if (doc.Kind != JsonKind.Object)
        {
            throw new ContentException(file, doc.Line, "", "a content file is one object: { \"format\": 1, \"kind\": ..., ... }");
        }

        if (!doc.TryGetMember("format", out var format))
        {
            throw new ContentException(file, doc.Line, "format", $"missing; content files begin with \"format\": {FormatVersion}");
        }

        if (format.Value.Kind != JsonKind.Number || format.Value.Text != "1")
        {
            throw new ContentException(file, format.Line, "format", $"this build reads format {FormatVersion}, the file says {format.Value.Describe()}");
        }

        if (!doc.TryGetMember("kind", out var k) || k.Value.Kind != JsonKind.String)
        {
            throw new ContentException(file, k.Value?.Line ?? doc.Line, "kind", $"missing; say \"kind\": {KindList(quoted: true)}");
        }

        kind = k.Value.Text;
        if (kind is not ("scene" or "template" or "assets" or "index") && !_forms.ContainsKey(kind))
        {
            throw new ContentException(file, k.Line, "kind", $"unknown kind \"{kind}\" ({KindList(quoted: false)})");
        }

        if (expectedKind is not null && kind != expectedKind && !(expectedKind == "template" && _forms.ContainsKey(kind)))
        {
            throw new ContentException(file, k.Line, "kind", $"this file is a {kind}, but is used as a {expectedKind}");
        }

        return doc;
    }

    private string KindList(bool quoted)
    {
        var q = quoted ? "\"" : "";
        var kinds = new List<string> { $"{q}scene{q}", $"{q}template{q}" };
        foreach (var form in _forms.Keys)
        {
            kinds.Add(q + form + q);
        }

        kinds.Add($"{q}assets{q}");
        return string.Join(", ", kinds) + $" or {q}index{q}";
    }

    /// <summary>Reports keys of a file's top object that its kind does not know.</summary>
    internal static void CheckTopKeys(JsonNode doc, string file, params string[] allowed)
    {
        foreach (var m in doc.Members)
        {
            if (m.Key is "format" or "kind" || Array.IndexOf(allowed, m.Key) >= 0)
            {
                continue;
            }

            throw new ContentException(file, m.Line, m.Key, $"unknown key (this kind of file has {string.Join(", ", allowed)})");
        }
    }
}
