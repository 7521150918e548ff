using System.Text;

namespace Tintail.Engine;

/// <summary>
/// A named object of a scene: a transform, components, and children. An object is "detached"
/// (a template, or a tree being built) until it is added to a running <see cref="World"/>;
/// detached objects receive no callbacks.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>A detached, active object named <paramref name="name"/> at the origin, with no components; add it to a <see cref="World"/> to run it.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The name used in paths ("Root/Child") and logs; not required to be unique among siblings (a path finds the first).</summary>
    public string Name { get; set; }

    /// <summary>A free-form tag; colour tags and "FinishLine" are the ones the game uses.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's position, rotation and scale; every object has exactly one.</summary>
    public Transform Transform { get; }

    /// <summary>The object this one is a child of; null for a root. Change it with <see cref="SetParent"/>.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The direct children, in the order they were added. Do not add or remove children while iterating it.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children as the list itself, for loops that must not allocate an enumerator.</summary>
    internal List<SceneObject> ChildList => _children;

    /// <summary>The components, in the order they were added, enabled or not.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Whether a component of the object does something with trigger contacts (its type overrides
    /// <see cref="Component.OnTriggerContact"/>), switched on or not: a contact between two objects without
    /// one has no effect, so the physics does not look for it.
    /// </summary>
    internal bool ReactsToContacts { get; private set; }

    /// <summary>The world the object runs in; null while detached.</summary>
    public World? World { get; internal set; }

    /// <summary>True once the object has been destroyed (or its destruction is pending at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object that has not been destroyed.</summary>
    public bool IsAlive => World is not null && !IsDestroyed;

    /// <summary>True when the object was marked to survive scene changes.</summary>
    public bool Survives { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when this object is active in its hierarchy and part of a running world.</summary>
    public bool IsLiveAndActive => IsAlive && ActiveInHierarchy;

    /// <summary>Switches the object on or off. Switching on runs creation, enable and start on the first time, enable afterwards.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var world = World;
        if (world is null || IsDestroyed)
        {
            return;
        }

        if (!wasActive && ActiveInHierarchy)
        {
            world.Lifecycle.Activated(this);
        }
        else if (wasActive && !value)
        {
            world.Lifecycle.Deactivated(this);
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> (constructed with no arguments).</summary>
    public T Add<T>()
        where T : Component, new() => (T)Add(new T());

    /// <summary>Adds a component; on a live, active object its creation and enable run at once.</summary>
    public Component Add(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Object = this;
        _components.Add(component);
        if (!ReactsToContacts && Lifecycle.TraitsOf(component.GetType()).Reacts)
        {
            ReactsToContacts = true;
            World?.Physics.StartedReacting(this);
        }

        if (World is not null && !IsDestroyed && ActiveInHierarchy)
        {
            World.Lifecycle.ComponentAdded(component);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/> on this object, or null.</summary>
    public Component? Get(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A component of type <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetInParent<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A component of type <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return null;
        }

        var c = Get<T>();
        if (c is not null)
        {
            return c;
        }

        foreach (var child in _children)
        {
            c = child.GetInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.GetAllInChildren(into, includeInactive);
        }
    }

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a relative path "A/B/C", or null.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.Child(part);
            if (o is null)
            {
                return null;
            }
        }

        return o;
    }

    /// <summary>The object's path from its root, "Root/Child/Leaf".</summary>
    public string Path
    {
        get
        {
            if (Parent is null)
            {
                return Name;
            }

            var sb = new StringBuilder();
            Append(this, sb);
            return sb.ToString();

            static void Append(SceneObject o, StringBuilder sb)
            {
                if (o.Parent is not null)
                {
                    Append(o.Parent, sb);
                    sb.Append('/');
                }

                sb.Append(o.Name);
            }
        }
    }

    /// <summary>The root of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    /// <summary>True when <paramref name="ancestor"/> is this object or one of its ancestors.</summary>
    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Re-parents the object. With <paramref name="keepWorldPose"/> the world position, rotation and
    /// (approximately) scale stay as they are; otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsDescendantOf(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        var world = World;
        var wasActive = ActiveInHierarchy;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            world?.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }

        Transform.Invalidate();

        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vec3.One;
            Transform.LocalScale = new Vec3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        var newWorld = parent is null ? world : parent.World;
        if (parent is null && world is not null)
        {
            world.AddRootInternal(this);
        }

        if (world is null && newWorld is not null)
        {
            newWorld.Attach(this);
        }
        else if (world is not null)
        {
            var nowActive = ActiveInHierarchy;
            if (!wasActive && nowActive)
            {
                world.Lifecycle.Activated(this);
            }
            else if (wasActive && !nowActive)
            {
                world.Lifecycle.Deactivated(this);
            }
        }

        static float Div(float a, float b) => b == 0f ? a : a / b;
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void AddChildDetached(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        child.Transform.Invalidate();
    }

    internal void DetachFromParentList()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
            Transform.Invalidate();
        }
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        var reacts = false;
        foreach (var other in _components)
        {
            reacts |= Lifecycle.TraitsOf(other.GetType()).Reacts;
        }

        ReactsToContacts = reacts;
    }

    internal void AddComponentDetached(Component c)
    {
        _components.Add(c);
        ReactsToContacts |= Lifecycle.TraitsOf(c.GetType()).Reacts;
    }

    /// <summary>The object's <see cref="Name"/>.</summary>
    public override string ToString() => Name;
}
