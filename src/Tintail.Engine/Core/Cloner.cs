using System.Collections;

namespace Tintail.Engine;

/// <summary>
/// Deep copies of object trees. Authored members are copied; references into the copied tree are
/// remapped to the copy, references outside it (templates, other scene objects, assets) are kept,
/// and plain value records and lists are copied so that copies never share them.
/// </summary>
internal static class Cloner
{
    public static SceneObject CloneTree(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, map);
        var pairs = new List<(Component From, Component To)>();
        CollectPairs(original, copy, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var m in AuthoredMembers.Of(from.GetType()))
            {
                m.Set(to, CopyValue(m.Get(from), m.Type, map));
            }

            if (from is ICloneAware aware)
            {
                aware.CopiedTo(to, map);
            }
        }

        return copy;
    }

    private static SceneObject CopyObjects(SceneObject o, Dictionary<object, object> map)
    {
        var c = new SceneObject(o.Name) { Tag = o.Tag };
        c.SetActiveSilently(o.ActiveSelf);
        c.Transform.CopyLocalFrom(o.Transform);
        map[o] = c;
        map[o.Transform] = c.Transform;
        foreach (var comp in o.Components)
        {
            var cc = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            cc.Enabled = comp.Enabled;
            map[comp] = cc;
            cc.Object = c;
            c.AddComponentDetached(cc);
        }

        foreach (var child in o.Children)
        {
            c.AddChildDetached(CopyObjects(child, map));
        }

        return c;
    }

    private static void CollectPairs(SceneObject a, SceneObject b, List<(Component, Component)> into)
    {
        for (var i = 0; i < a.Components.Count; i++)
        {
            into.Add((a.Components[i], b.Components[i]));
        }

        for (var i = 0; i < a.Children.Count; i++)
        {
            CollectPairs(a.Children[i], b.Children[i], into);
        }
    }

    internal static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or IAsset or Delegate:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is decimal)
        {
            return value;
        }

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), elem, map), i);
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, elem, map));
            }

            return copy;
        }

        if (type.IsValueType && AuthoredMembers.Of(type).Count == 0)
        {
            return value; // Vec3, Rgba, Quat and other plain values
        }

        // A plain authored record: copy its authored members (structs are boxed copies already).
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is null)
        {
            return value; // not a record we know how to build; share it
        }

        var result = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var m in AuthoredMembers.Of(type))
        {
            m.Set(result, CopyValue(m.Get(value), m.Type, map));
        }

        return result;
    }
}

/// <summary>Lets an engine component copy state that is not an authored member when its object is cloned.</summary>
public interface ICloneAware
{
    /// <summary>
    /// Called on the original after its authored members have been copied to <paramref name="copy"/> (a new
    /// instance of the same type). <paramref name="map"/> maps every object, transform and component of the
    /// copied tree to its copy, so references into the tree can be remapped; the copy is still detached and
    /// has had no callback.
    /// </summary>
    void CopiedTo(Component copy, IReadOnlyDictionary<object, object> map);
}
