/*
 * Resolves a slash-separated path by walking down the object tree one segment at a time. Find
 * rejects empty segments before any lookup, then has Pick match each name among the current
 * object's children, starting from the given list. A segment matching no object, or several, ends
 * the walk with null and a reason.
 */
namespace Tintail.Engine;

/// <summary>Object paths "Root/Child/Leaf" inside one content file. A path must name exactly one object.</summary>
internal static class ObjectPaths
{
    /// <summary>The one object at <paramref name="path"/>, the first segment naming one of <paramref name="firsts"/>; null with a reason otherwise.</summary>
    public static SceneObject? Find(IReadOnlyList<SceneObject> firsts, string path, out string? problem)
    {
        problem = null;
        var parts = path.Split('/');
        // Split returns at least one part, so "" is rejected here too, like "/A" and "A//B".
        foreach (var p in parts)
        {
            if (p.Length == 0)
            {
                problem = $"\"{path}\" is not an object path (\"Root/Child/Leaf\", no empty parts)";
                return null;
            }
        }

        var current = Pick(firsts, parts[0], "", out problem);
        for (var i = 1; i < parts.Length && current is not null; i++)
        {
            // For "A/B/C" at i = 2 the parent path is "A/B", used only in messages. A null result
            // stops the loop, so its reason is not overwritten.
            current = Pick(current.Children, parts[i], string.Join('/', parts, 0, i), out problem);
        }

        return current;
    }

    private static SceneObject? Pick(IReadOnlyList<SceneObject> among, string name, string parentPath, out string? problem)
    {
        SceneObject? found = null;
        var count = 0;
        // Scans on past the first match, so that duplicates are counted.
        foreach (var o in among)
        {
            if (o.Name == name)
            {
                found ??= o;
                count++;
            }
        }

        problem = null;
        var where = parentPath.Length == 0 ? "at the top" : $"under \"{parentPath}\"";
        if (count == 0)
        {
            var names = new List<string>();
            foreach (var o in among)
            {
                // Twelve names are listed in full; a thirteenth becomes "...".
                if (names.Count == 12)
                {
                    names.Add("...");
                    break;
                }

                names.Add(o.Name);
            }

            problem = $"no object \"{name}\" {where} ({(names.Count == 0 ? "there are none" : "there are " + string.Join(", ", names))})";
            return null;
        }

        if (count > 1)
        {
            problem = $"{count} objects are named \"{name}\" {where}, so the path is ambiguous; rename one";
            return null;
        }

        return found;
    }
}
