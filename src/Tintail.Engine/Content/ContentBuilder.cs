/*
 * Turns parsed JSON nodes into a tree of scene objects in stages that must run in order: enumerate
 * Build to its end, optionally step through LoadTemplates, then call ResolveReferences with the
 * roots that Build filled. Build and LoadTemplates are iterators, so nothing happens until the
 * caller pulls from them. BuildOne makes one object, and its field values go through Convert,
 * which adds to the pending lists that the later stages empty. With _lib.Collect set, Guard and
 * Report gather content errors and the build goes on; otherwise the first one is thrown.
 */
namespace Tintail.Engine;

/// <summary>
/// Builds the detached objects of one content file: plain objects, template instances with their
/// overrides, components and their fields. Objects are built breadth first from a queue so that a scene
/// can be built a few objects per frame. References to object paths are collected while building and
/// resolved at the end, when every object of the file exists.
/// </summary>
internal sealed partial class ContentBuilder
{
    private readonly ContentLibrary _lib;
    private readonly string _file;
    private readonly Queue<Work> _queue = new();
    /// <summary>
    /// Object paths, which need the finished tree. They are kept apart from templates, which do not
    /// need it and can be loaded one per step.
    /// </summary>
    private readonly List<PendingReference> _pending = [];
    private readonly List<PendingReference> _pendingTemplates = [];
    private int _objects;

    public ContentBuilder(ContentLibrary library, string file)
    {
        _lib = library;
        _file = file;
    }

    /// <summary>The line each object and component came from.</summary>
    public Dictionary<object, int> Lines { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// ParentPath is empty for a root. Slot, such as "children[2]", names the object in errors for
    /// as long as it has no usable name.
    /// </summary>
    private readonly record struct Work(JsonNode Node, SceneObject? Parent, string ParentPath, string Slot);

    /// <summary>How many objects the nodes describe (an instance counts once, plus its extra children).</summary>
    public static int CountObjects(IReadOnlyList<JsonNode> nodes)
    {
        var n = 0;
        foreach (var node in nodes)
        {
            n++;
            if (node.Get("children") is { Kind: JsonKind.Array } children)
            {
                n += CountObjects(children.Items);
            }
        }

        return n;
    }

    /// <summary>Builds <paramref name="nodes"/> as root objects into <paramref name="roots"/>, yielding the number of objects built so far after each one.</summary>
    public IEnumerable<int> Build(IReadOnlyList<JsonNode> nodes, string slot, List<SceneObject> roots)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            _queue.Enqueue(new Work(nodes[i], null, "", $"{slot}[{i}]"));
        }

        var done = 0;
        while (_queue.Count > 0)
        {
            var work = _queue.Dequeue();
            var o = BuildOne(work);
            // Null comes back only when errors are being collected. The node still counts as done,
            // but its children were not queued and are skipped.
            if (o is not null)
            {
                if (work.Parent is null)
                {
                    roots.Add(o);
                }
                else
                {
                    // The parent left the queue earlier, so it exists by now, and siblings are
                    // attached in file order.
                    work.Parent.AddChildDetached(o);
                }
            }

            yield return ++done;
        }
    }

    /// <summary>How many template references (by fields, not instances) wait to be loaded.</summary>
    public int PendingTemplates => _pendingTemplates.Count;

    /// <summary>Loads the templates that fields refer to, yielding after each one.</summary>
    public IEnumerable<int> LoadTemplates()
    {
        for (var i = 0; i < _pendingTemplates.Count; i++)
        {
            var p = _pendingTemplates[i];
            Guard(() => p.Set(Extract(_lib.LoadTemplate(p.Path, _file, p.Line, p.Field), p.Path, p.Type, p.Line, p.Field)));
            yield return i + 1;
        }

        // Reached only when the caller pulls to the end. After a stop halfway the list is still
        // full, and ResolveReferences loads and sets it again from the first entry.
        _pendingTemplates.Clear();
    }

    /// <summary>Loads the templates still waiting, then resolves the object-path references of the file against its roots.</summary>
    public void ResolveReferences(IReadOnlyList<SceneObject> roots)
    {
        // The empty loop is what makes the iterator run; it has nothing to do if the caller has
        // already stepped through to the end.
        foreach (var _ in LoadTemplates())
        {
        }

        foreach (var p in _pending)
        {
            // One guard per reference, so a bad path does not keep the others from being checked
            // while errors are collected.
            Guard(() =>
            {
                var o = ObjectPaths.Find(roots, p.Path, out var problem)
                    ?? throw new ContentException(_file, p.Line, p.Field, problem!);
                p.Set(Extract(o, p.Path, p.Type, p.Line, p.Field));
            });
        }

        _pending.Clear();
    }

    /// <summary>
    /// Makes one object from its node: the name first, then a template copy or a new object, then
    /// the remaining keys in file order. Children are only queued. Null means that the node gave no
    /// object and that the error has been recorded.
    /// </summary>
    private SceneObject? BuildOne(Work work)
    {
        var node = work.Node;
        var prefix = work.ParentPath.Length == 0 ? "" : work.ParentPath + "/";
        if (node.Kind != JsonKind.Object)
        {
            Report(new ContentException(_file, node.Line, prefix + work.Slot, $"an object {{ \"name\": ... }} is expected, found {node.Describe()}"));
            return null;
        }

        string? name = null;
        // Read ahead of the other keys, wherever it stands in the node, because the instance's
        // error text and the paths of the children depend on it.
        if (node.TryGetMember("name", out var nameMember))
        {
            Guard(() => name = ReadName(nameMember.Value, prefix + work.Slot + ".name"));
        }

        SceneObject o;
        if (node.TryGetMember("instance", out var instance))
        {
            SceneObject? copy = null;
            Guard(() => copy = Instantiate(instance.Value, $"{prefix}{name ?? work.Slot}:instance"));
            if (copy is null)
            {
                // The guard has recorded the error, and there is no object to override or to hang
                // children on.
                return null;
            }

            o = copy;
            if (name is not null)
            {
                o.Name = name;
            }
        }
        else
        {
            // A missing name has a null Value; a bad one has a value and was reported above, so it
            // is not reported twice. When errors are collected, the build goes on under the name
            // "Object" so that the rest of the node is checked too.
            if (name is null && nameMember.Value is null)
            {
                Report(new ContentException(_file, node.Line, prefix + work.Slot, "every object needs a \"name\""));
            }

            o = new SceneObject(name ?? "Object");
        }

        // Uses the final name: an instance without a "name" key goes by the name its copy brought
        // along.
        var path = prefix + o.Name;
        Lines[o] = node.Line;
        if (instance.Value is null)
        {
            Count(1, node.Line);
        }

        var componentIndex = 0;
        foreach (var m in node.Members)
        {
            switch (m.Key)
            {
                case "name" or "instance":
                    break;
                case "components":
                    Guard(() => RequireArray(m.Value, $"{path}:components"));
                    foreach (var c in m.Value.Items)
                    {
                        // Taken outside the guarded step, so a component that fails still uses up
                        // its number and later errors name the right one.
                        var index = componentIndex++;
                        Guard(() => AddComponent(c, o, path, index));
                    }

                    break;
                case "children":
                    Guard(() => RequireArray(m.Value, $"{path}:children"));
                    for (var i = 0; i < m.Value.Items.Count; i++)
                    {
                        _queue.Enqueue(new Work(m.Value.Items[i], o, path, $"children[{i}]"));
                    }

                    break;
                case "overrides":
                    if (instance.Value is null)
                    {
                        Report(new ContentException(_file, m.Line, $"{path}:overrides", "only template instances (\"instance\": \"@...\") take overrides"));
                    }
                    else
                    {
                        ApplyOverrides(m.Value, o, path);
                    }

                    break;
                default:
                    Guard(() =>
                    {
                        if (!SetObjectKey(o, m.Key, m.Value, $"{path}:{m.Key}"))
                        {
                            throw new ContentException(_file, m.Line, $"{path}:{m.Key}",
                                "unknown key (objects have name, tag, active, position, rotation, scale, components, children; instances also instance and overrides)");
                        }
                    });
                    break;
            }
        }

        return o;
    }

    /// <summary>Counts objects made for this file, instance copies included; past the limit the load stops.</summary>
    private void Count(int objects, int line)
    {
        _objects += objects;
        // Reaching the limit exactly is allowed. The throw does not go through Report, so from
        // BuildOne's unguarded call it ends the build even while errors are collected.
        if (_objects > ContentLibrary.MaxObjectsPerFile)
        {
            throw new ContentException(_file, line, "",
                $"the file makes more than {ContentLibrary.MaxObjectsPerFile} objects (the limit per file, template instances included); nothing of it is loaded");
        }
    }

    /// <summary>Sets one of an object's own keys; false when the key is not one of them.</summary>
    private bool SetObjectKey(SceneObject o, string key, JsonNode value, string field)
    {
        // An unknown key gives false, which leaves the wording of the error to the caller; a known
        // key with a bad value throws. Convert gets no setter here, as these values do not wait
        // for other objects.
        switch (key)
        {
            case "name":
                o.Name = ReadName(value, field);
                return true;
            case "tag":
                o.Tag = value.Kind == JsonKind.String ? value.Text : throw Expected(value, field, "a tag string");
                return true;
            case "active":
                o.SetActiveSilently((bool)Convert(value, typeof(bool), field, null)!);
                return true;
            case "position":
                o.Transform.LocalPosition = (Vec3)Convert(value, typeof(Vec3), field, null)!;
                return true;
            case "rotation":
                // Takes three angles only: a four-number quaternion, which a Quat field would
                // accept, fails the [x, y, z] check.
                o.Transform.LocalEulerAngles = (Vec3)Convert(value, typeof(Vec3), field, null)!;
                return true;
            case "scale":
                o.Transform.LocalScale = (Vec3)Convert(value, typeof(Vec3), field, null)!;
                return true;
            default:
                return false;
        }
    }

    private string ReadName(JsonNode value, string field)
    {
        if (value.Kind != JsonKind.String || value.Text.Length == 0)
        {
            throw new ContentException(_file, value.Line, field, $"a name is a non-empty string, found {value.Describe()}");
        }

        if (value.Text.Contains('/', StringComparison.Ordinal))
        {
            throw new ContentException(_file, value.Line, field, $"names cannot hold '/' (it separates object paths): \"{value.Text}\"");
        }

        return value.Text;
    }

    private void RequireArray(JsonNode value, string field)
    {
        if (value.Kind != JsonKind.Array)
        {
            throw new ContentException(_file, value.Line, field, $"a list [ ... ] is expected, found {value.Describe()}");
        }
    }

    /// <summary>
    /// Creates the component, adds it to the object, then sets its fields one by one. Each field
    /// has its own guard, so while errors are collected a value that cannot be converted leaves the
    /// component in place and the other fields are still set.
    /// </summary>
    private void AddComponent(JsonNode node, SceneObject o, string path, int index)
    {
        var slot = $"{path}:components[{index}]";
        if (node.Kind != JsonKind.Object)
        {
            throw new ContentException(_file, node.Line, slot, $"a component {{ \"type\": ... }} is expected, found {node.Describe()}");
        }

        if (!node.TryGetMember("type", out var typeMember) || typeMember.Value.Kind != JsonKind.String)
        {
            throw new ContentException(_file, node.Line, slot, "every component needs a \"type\" naming its component type");
        }

        var typeName = typeMember.Value.Text;
        var type = _lib.FindComponentType(typeName, out var problem)
            ?? throw new ContentException(_file, typeMember.Line, slot + ".type", problem!);
        Component component;
        // Non-public constructors work too. If the constructor itself throws, reflection wraps the
        // error, hence the inner exception's message.
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new ContentException(_file, typeMember.Line, slot + ".type", $"{type.Name} cannot be made: {(ex.InnerException ?? ex).Message}");
        }

        o.Add(component);
        Lines[component] = node.Line;
        foreach (var m in node.Members)
        {
            if (m.Key != "type")
            {
                Guard(() => SetComponentMember(component, m, $"{path}:{typeName}"));
            }
        }
    }

    /// <summary>Sets a component's authored member (or its "enabled" switch) from a file value.</summary>
    private void SetComponentMember(Component component, JsonMember m, string prefix)
    {
        // A component type that authors its own "enabled" member takes precedence; only without
        // one does the key set the component's switch.
        if (m.Key == "enabled" && AuthoredMembers.Find(component.GetType(), "enabled") is null)
        {
            component.Enabled = (bool)Convert(m.Value, typeof(bool), prefix + ".enabled", null)!;
            return;
        }

        SetMember(component, component.GetType(), m, prefix);
    }

    private void SetMember(object target, Type type, JsonMember m, string prefix)
    {
        var field = $"{prefix}.{m.Key}";
        var member = AuthoredMembers.Find(type, m.Key)
            ?? throw new ContentException(_file, m.Line, field, $"{type.Name} has no authored field \"{m.Key}\" ({FieldList(type)})");
        // For a waiting reference this is null: the member is set to null now, and the setter
        // passed here fills it once the object is found.
        var value = Convert(m.Value, member.Type, field, v => member.Set(target, v));
        try
        {
            member.Set(target, value);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            throw new ContentException(_file, m.Value.Line, field, $"the value was refused: {(ex.InnerException ?? ex).Message}");
        }
    }

    private static string FieldList(Type type)
    {
        var names = new List<string>();
        foreach (var m in AuthoredMembers.Of(type))
        {
            names.Add(m.Name);
        }

        return names.Count == 0 ? "it has none" : "its fields: " + string.Join(", ", names);
    }

    /// <summary>
    /// Returns only when errors are collected, so the code after a call must cope with the bad
    /// value, as BuildOne does by returning null or by going on with a default name.
    /// </summary>
    private void Report(ContentException e)
    {
        if (_lib.Collect is { } list)
        {
            list.Add(e);
            return;
        }

        throw e;
    }

    /// <summary>Runs a step; in validation, records its error and goes on with the next step.</summary>
    private void Guard(Action step)
    {
        // Catches ContentException and nothing else; other exceptions leave the build. What the
        // step did before it failed is not undone, so callers check the result, as BuildOne does
        // with its copy.
        try
        {
            step();
        }
        catch (ContentException e) when (_lib.Collect is not null)
        {
            Report(e);
        }
    }
}
