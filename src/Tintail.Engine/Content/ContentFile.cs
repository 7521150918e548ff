namespace Tintail.Engine;

/// <summary>
/// One loaded content file: its path (relative to the content root), its kind, the detached objects it
/// built (a scene's roots, a template's one root; none for asset files and the index), and the line each
/// object and component came from, so that checks can point at the file.
/// </summary>
public sealed class ContentFile
{
    private readonly Dictionary<object, int> _lines;

    internal ContentFile(string path, string kind, IReadOnlyList<SceneObject> roots, Dictionary<object, int> lines)
    {
        Path = path;
        Kind = kind;
        Roots = roots;
        _lines = lines;
    }

    /// <summary>The file's path relative to the content root, with forward slashes.</summary>
    public string Path { get; }

    /// <summary>"scene", "template", "assets" or "index".</summary>
    public string Kind { get; }

    /// <summary>
    /// The objects the file built, in file order, detached when built: a template's root stays the library's
    /// master (clone it, never add it to a world); a scene's roots go live when the scene loads.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The line an object or component was written on (an instance's line for what its template made), or 1.</summary>
    public int LineOf(object objectOrComponent) => _lines.GetValueOrDefault(objectOrComponent, 1);

    /// <summary>Visits every object the file built, depth first.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        foreach (var r in Roots)
        {
            Walk(r);
        }

        void Walk(SceneObject o)
        {
            visitor(o);
            foreach (var c in o.Children)
            {
                Walk(c);
            }
        }
    }

    /// <summary>"path (kind)", for messages.</summary>
    public override string ToString() => $"{Path} ({Kind})";
}
