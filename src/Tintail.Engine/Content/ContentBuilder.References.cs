/*
 * Turns string values into assets, scene objects, transforms or components. Assets are looked up,
 * and fail, at once. An object path has to wait for the whole tree, so ReadReference puts it in
 * _pending together with a setter, and puts a template in _pendingTemplates; ResolveReferences and
 * LoadTemplates work through those lists later. Both routes end in Extract, which picks the part
 * of the found object that the field's type asks for.
 */
namespace Tintail.Engine;

/// <summary>References: assets by name, objects by path in the same file, templates by "@path".</summary>
internal sealed partial class ContentBuilder
{
    private object ReadAsset(JsonNode n, Type type, string field)
    {
        // Null for a type outside these four, such as IAsset itself. Each of the four prefixes is
        // then accepted, and the type check at the end decides whether the asset fits the field.
        var expected = type == typeof(Material) ? "mat" : type == typeof(Sprite) ? "sprite" : type == typeof(AudioClip) ? "clip" : type == typeof(Mesh) ? "mesh" : null;
        var shape = expected is null ? "an asset (\"mat:Name\", \"sprite:Name\", \"clip:Name\", \"mesh:Cube\")" : $"\"{expected}:Name\"";
        if (n.Kind != JsonKind.String)
        {
            throw Expected(n, field, shape);
        }

        var colon = n.Text.IndexOf(':');
        var prefix = colon < 0 ? "" : n.Text[..colon];
        // Only the first colon splits: "mat:Brick" gives "mat" and "Brick", and "mat:a:b" gives
        // the name "a:b".
        var name = n.Text[(colon + 1)..];
        if (colon < 0 || (expected is not null && prefix != expected))
        {
            throw Expected(n, field, shape);
        }

        IAsset? asset;
        IReadOnlyCollection<string> known;
        switch (prefix)
        {
            case "mat":
                asset = _lib.Material(name);
                known = _lib.MaterialNames;
                break;
            case "sprite":
                asset = _lib.Sprite(name);
                known = _lib.SpriteNames;
                break;
            case "clip":
                asset = _lib.Clip(name);
                known = _lib.ClipNames;
                break;
            case "mesh":
                asset = Mesh.Named(name);
                known = MeshNames();
                break;
            default:
                throw Expected(n, field, shape);
        }

        if (asset is null)
        {
            // Sorted so that the message reads the same whatever order the names are held in.
            var list = new List<string>(known);
            list.Sort(StringComparer.Ordinal);
            throw new ContentException(_file, n.Line, field,
                $"no {prefix} named \"{name}\" ({(list.Count == 0 ? "none are defined" : "known: " + string.Join(", ", list))})");
        }

        return type.IsInstanceOfType(asset) ? asset : throw Expected(n, field, shape);
    }

    private static List<string> MeshNames()
    {
        var names = new List<string>();
        foreach (var m in Mesh.All)
        {
            names.Add(m.Name);
        }

        return names;
    }

    /// <summary>
    /// An interface counts too: Extract then asks the object for something of that type.
    /// </summary>
    private static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;

    private object? ReadReference(JsonNode n, Type type, string field, Action<object?>? later)
    {
        if (n.Kind != JsonKind.String)
        {
            throw Expected(n, field, "an object path (\"Root/Child\") or a template (\"@levels/level01\")");
        }

        // Without a setter the field cannot be filled afterwards, so the template is loaded here,
        // in the middle of the build step.
        if (n.Text.StartsWith('@') && later is null)
        {
            var template = _lib.LoadTemplate(n.Text, _file, n.Line, field);
            return Extract(template, n.Text, type, n.Line, field);
        }

        if (later is null)
        {
            throw new ContentException(_file, n.Line, field, "object references cannot sit inside a value record (struct); make the record a class");
        }

        // Templates named by fields (a level list, say) load after the objects, one per step.
        (n.Text.StartsWith('@') ? _pendingTemplates : _pending).Add(new PendingReference(n.Text, type, n.Line, field, later));
        // Null only holds the place: the caller stores it now and the queued setter replaces it.
        return null;
    }

    /// <summary>What a reference field of <paramref name="type"/> takes from an object: the object, its transform, or its component of that type.</summary>
    private object Extract(SceneObject o, string path, Type type, int line, string field)
    {
        if (type == typeof(SceneObject))
        {
            return o;
        }

        if (type == typeof(Transform))
        {
            return o.Transform;
        }

        return o.Get(type) ?? throw new ContentException(_file, line, field, $"\"{path}\" has no {type.Name}");
    }
}
