using System.Collections.Concurrent;
using System.Reflection;

namespace Tintail.Engine;

/// <summary>Marker for shared assets (materials, meshes, sprites, clips): cloning keeps the reference.</summary>
public interface IAsset
{
    /// <summary>The name content files use after the asset's kind ("mat:Name", "sprite:Name", "clip:Name", "mesh:Cube").</summary>
    string Name { get; }
}

/// <summary>One authored member of a type: a public instance field, or a field or property marked <see cref="AuthoredAttribute"/>.</summary>
public sealed class AuthoredMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal AuthoredMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal AuthoredMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    /// <summary>The field's or property's name, which is also the key a content file sets it by.</summary>
    public string Name { get; }

    /// <summary>The declared type of the field or property; a value given to <see cref="Set"/> must be assignable to it.</summary>
    public Type Type { get; }

    /// <summary>Reads the member from <paramref name="target"/> through reflection (value types come back boxed).</summary>
    /// <exception cref="ArgumentException"><paramref name="target"/> is not of the declaring type.</exception>
    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Writes <paramref name="value"/> to the member on <paramref name="target"/> through reflection; a property's setter runs.</summary>
    /// <exception cref="ArgumentException"><paramref name="target"/> or <paramref name="value"/> does not fit the member's types.</exception>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>"Name: TypeName", for logs and messages.</summary>
    public override string ToString() => $"{Name}: {Type.Name}";
}

/// <summary>The authored members of a type, in declaration order (base types first), computed once per type.</summary>
public static class AuthoredMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<AuthoredMember>> Cache = new();

    /// <summary>
    /// The authored members of <paramref name="type"/>, base types first; members declared on <see cref="Component"/>
    /// itself are not included. Safe to call from several threads.
    /// </summary>
    public static IReadOnlyList<AuthoredMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The authored member of <paramref name="type"/> named <paramref name="name"/> (ordinal match), or null.</summary>
    public static AuthoredMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    private static List<AuthoredMember> Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var list = new List<AuthoredMember>();
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                var marked = f.IsDefined(typeof(AuthoredAttribute));
                var excluded = f.IsDefined(typeof(NotAuthoredAttribute));
                if ((f.IsPublic && !excluded) || marked)
                {
                    list.Add(new AuthoredMember(f));
                }
            }

            foreach (var p in t.GetProperties(Flags))
            {
                if (p.IsDefined(typeof(AuthoredAttribute)) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
                {
                    list.Add(new AuthoredMember(p));
                }
            }
        }

        return list;
    }
}
