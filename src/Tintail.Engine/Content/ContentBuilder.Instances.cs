/*
 * Builds a scene tree from an "instance" reference and then changes it with JSON override entries.
 * Instantiate clones the loaded template and has MarkLines enter the copy in the shared Lines
 * table under the line of the reference. ApplyOverrides needs that finished tree: it resolves the
 * keys to objects in one pass and hands them to ApplyOverride in a second, which sets an object
 * key or a component member. Bad input becomes a ContentException carrying the file, line and
 * field path.
 */
namespace Tintail.Engine;

/// <summary>Template instances and their overrides.</summary>
internal sealed partial class ContentBuilder
{
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale"];

    /// <summary>A detached copy of the template named by an "instance" value ("@levels/level01").</summary>
    private SceneObject Instantiate(JsonNode value, string field)
    {
        if (value.Kind != JsonKind.String || !value.Text.StartsWith('@'))
        {
            throw new ContentException(_file, value.Line, field, $"\"instance\" takes a template path such as \"@levels/level01\", found {value.Describe()}");
        }

        var template = _lib.LoadTemplate(value.Text, _file, value.Line, field);
        // Overrides write straight into the objects they are given, so they must land on a copy,
        // not on the tree LoadTemplate returned.
        var copy = Cloner.CloneTree(template);
        MarkLines(copy, value.Line);
        return copy;
    }

    /// <summary>
    /// Walks the subtree depth first, giving every node the same line. Count is called once per
    /// object, not per component.
    /// </summary>
    private void MarkLines(SceneObject o, int line)
    {
        Lines[o] = line;
        Count(1, line);
        foreach (var c in o.Components)
        {
            Lines[c] = line;
        }

        foreach (var child in o.Children)
        {
            MarkLines(child, line);
        }
    }

    /// <summary>
    /// Applies "overrides": keys "Child/Path:target" where the path (empty for the instance's root) is
    /// written with the template's own names, and the target is an object key (name, tag, active,
    /// position, rotation, scale) or "ComponentType.field" ("ComponentType[1].field" for the second
    /// component of that type on the object).
    /// </summary>
    private void ApplyOverrides(JsonNode overrides, SceneObject root, string rootPath)
    {
        if (overrides.Kind != JsonKind.Object)
        {
            Report(new ContentException(_file, overrides.Line, $"{rootPath}:overrides",
                "overrides are an object of \"Child/Path:field\": value entries"));
            return;
        }

        // Find every target first, so that renaming an object does not change what later keys name.
        var targets = new List<(JsonMember Entry, SceneObject Target, string Field, string What)>();
        foreach (var m in overrides.Members)
        {
            Guard(() =>
            {
                // Splitting at the last colon lets an object name contain one: "A:B:tag" gives
                // path "A:B" and target "tag". In ":tag" the path is empty, which selects the
                // root.
                var colon = m.Key.LastIndexOf(':');
                if (colon < 0)
                {
                    throw new ContentException(_file, m.Line, $"{rootPath}:overrides.{m.Key}",
                        "override keys read \"Child/Path:field\" (\":tag\" for the instance itself, \"Child:MeshRenderer.SharedMaterial\" for a component)");
                }

                var objPath = m.Key[..colon];
                var what = m.Key[(colon + 1)..];
                var field = $"{rootPath}{(objPath.Length > 0 ? "/" + objPath : "")}:{what}";
                SceneObject? target = root;
                if (objPath.Length > 0)
                {
                    target = ObjectPaths.Find(root.Children, objPath, out var problem)
                        ?? throw new ContentException(_file, m.Line, field, $"the template has no object \"{objPath}\" under its root: {problem}");
                }

                // Reached only when the key parsed and its object was found, so a bad key never
                // gets to the second pass.
                targets.Add((m, target, field, what));
            });
        }

        foreach (var (entry, target, field, what) in targets)
        {
            Guard(() => ApplyOverride(entry, target, field, what));
        }
    }

    private void ApplyOverride(JsonMember entry, SceneObject target, string field, string what)
    {
        // The match is case-sensitive: "Tag" falls through and, having no dot, is refused below.
        if (Array.IndexOf(ObjectKeys, what) >= 0)
        {
            SetObjectKey(target, what, entry.Value, field);
            return;
        }

        var dot = what.LastIndexOf('.');
        // Refuses a missing dot, a leading one (".field") and a trailing one ("Type.").
        if (dot <= 0 || dot == what.Length - 1)
        {
            throw new ContentException(_file, entry.Line, field,
                $"\"{what}\" is neither an object key ({string.Join(", ", ObjectKeys)}) nor \"ComponentType.field\"");
        }

        var typePart = what[..dot];
        var member = what[(dot + 1)..];
        var typeName = typePart;
        var index = 0;
        var bracket = typePart.IndexOf('[', StringComparison.Ordinal);
        // "Light[1]" gives typeName "Light" and index 1; without brackets the index stays 0.
        // "Light[]" leaves nothing to parse and is refused.
        if (bracket > 0 && typePart.EndsWith(']'))
        {
            typeName = typePart[..bracket];
            if (!int.TryParse(typePart.AsSpan(bracket + 1, typePart.Length - bracket - 2), out index) || index < 0)
            {
                throw new ContentException(_file, entry.Line, field, $"\"{typePart}\": the index in [ ] is a whole number from 0");
            }
        }

        var type = _lib.FindComponentType(typeName, out var problem)
            ?? throw new ContentException(_file, entry.Line, field, problem!);
        Component? component = null;
        var seen = 0;
        foreach (var c in target.Components)
        {
            // Derived types match too. Only matches raise seen: for index 1 the first match
            // compares 0 and the second compares 1 and stops. If none fits, seen holds the total
            // for the message below.
            if (type.IsInstanceOfType(c) && seen++ == index)
            {
                component = c;
                break;
            }
        }

        if (component is null)
        {
            var has = new List<string>();
            foreach (var c in target.Components)
            {
                has.Add(c.GetType().Name);
            }

            throw new ContentException(_file, entry.Line, field, seen == 0
                ? $"\"{target.Name}\" has no {type.Name} (it has {(has.Count == 0 ? "no components" : string.Join(", ", has))})"
                : $"\"{target.Name}\" has {seen} {type.Name}, so there is no [{index}]");
        }

        // Cuts the member and its dot off the path: "Level/Door:Light.Range" becomes
        // "Level/Door:Light", with "Range" passed as the member's name.
        SetComponentMember(component, new JsonMember(member, entry.Line, entry.Value), field[..^(member.Length + 1)]);
    }
}
