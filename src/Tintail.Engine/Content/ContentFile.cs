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

    public string Path { get; }

    /// <summary>"scene", "template", "assets" or "index".</summary>
    public string Kind { get; }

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

    public override string ToString() => $"{Path} ({Kind})";
}
