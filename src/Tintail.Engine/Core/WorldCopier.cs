using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tintail.Engine;

/// <summary>
/// Copies a running world between two frames, whole: every object, component, routine, timed call,
/// tween, contact and stored setting, so that the copy steps on exactly as the world would have. Tools that
/// search ahead use it (the level solver tries several ways on from one moment); the game never does.
/// <para>
/// What the copy shares with the world it came from, by reference: the content library (its templates and
/// materials, which a running level only reads), what the class-wide fields of the engine's and the given
/// assemblies hold, and values that cannot change (strings, types, reflection). A world and its copies
/// must be stepped by one thread at a time, since they share the library. A world holding a thread, a
/// task, a stream or an operating-system handle (a desktop service, say) cannot be copied.
/// </para>
/// </summary>
public sealed class WorldCopier
{
    private static readonly Func<object, object> Memberwise =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly ConditionalWeakTable<Type, Fixer> Fixers = new();

    private readonly HashSet<object> _shared = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _templates = new(ReferenceEqualityComparer.Instance);
    private readonly ContentLibrary? _library;
    private readonly Map _map;

    /// <param name="world">A world whose copies this copier makes (and any world made from the same library).</param>
    /// <param name="assemblies">Assemblies besides the engine's and the library's whose class-wide fields hold shared values.</param>
    public WorldCopier(World world, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(world);
        _library = ContentLibrary.Of(world);
        _map = new Map(this);
        var all = new HashSet<Assembly>(assemblies) { typeof(World).Assembly };
        if (_library is not null)
        {
            foreach (var a in _library.Assemblies)
            {
                all.Add(a);
            }

            _shared.Add(_library);
            foreach (var name in _library.MaterialNames)
            {
                _shared.Add(_library.Material(name)!);
            }

            foreach (var file in _library.LoadedTemplates)
            {
                _templates.Add(file.Roots[0]);
            }
        }

        ShareStatics(all, world);
    }

    /// <summary>Objects the last copy made.</summary>
    public int LastCopied { get; private set; }

    /// <summary>A copy of <paramref name="world"/> (this copier's world, or a copy of it) as it stands between frames.</summary>
    /// <exception cref="InvalidOperationException">The world holds something that cannot be copied; the message names it.</exception>
    public World Copy(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (World.Running == world)
        {
            throw new InvalidOperationException("a world is copied between frames, not while it runs game code");
        }

        try
        {
            var copy = (World)_map.Of(world)!;
            _map.Drain();
            LastCopied = _map.Count;
            return copy;
        }
        finally
        {
            _map.Clear();
        }
    }

    /// <summary>What the class-wide fields hold (and what that holds) is shared; a world among it would make every copy share that world.</summary>
    private void ShareStatics(IEnumerable<Assembly> assemblies, World world)
    {
        var stack = new Stack<object>();
        foreach (var asm in assemblies)
        {
            foreach (var t in TypeScan.Loadable(asm))
            {
                if (t is null || t.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer || f.FieldType.IsByRefLike || f.IsDefined(typeof(ThreadStaticAttribute)))
                    {
                        continue;
                    }

                    object? value;
                    try
                    {
                        value = f.GetValue(null);
                    }
                    catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException or FieldAccessException)
                    {
                        continue;
                    }

                    if (value is not null)
                    {
                        stack.Push(value);
                    }
                }
            }
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (Immutable(o) || !_shared.Add(o))
            {
                continue;
            }

            if (ReferenceEquals(o, world))
            {
                throw new InvalidOperationException("a class-wide field holds the world itself, so its copies could not be told apart");
            }

            var t = o.GetType();
            if (t.IsArray)
            {
                if (!t.GetElementType()!.IsValueType)
                {
                    foreach (var e in (Array)o)
                    {
                        if (e is not null)
                        {
                            stack.Push(e);
                        }
                    }
                }

                continue;
            }

            if (o is Delegate d)
            {
                if (d.Target is { } target)
                {
                    stack.Push(target);
                }

                continue;
            }

            foreach (var f in InstanceFields(t))
            {
                if (!f.FieldType.IsValueType && f.GetValue(o) is { } v)
                {
                    stack.Push(v);
                }
            }
        }
    }

    private static bool Immutable(object o) =>
        o is string or Type or MemberInfo or Assembly or Module or Pointer || o.GetType().IsPrimitive || o.GetType().IsEnum;

    private static List<FieldInfo> InstanceFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return list;
    }

    /// <summary>Whether <paramref name="o"/> stays the same object in the copy.</summary>
    private bool Shared(object o)
    {
        if (Immutable(o) || _shared.Contains(o))
        {
            return true;
        }

        var owner = o switch
        {
            SceneObject so => so,
            Component c => c.Object,
            Transform t => t.Object,
            _ => null,
        };
        return owner is { World: null } && _templates.Contains(owner.Root);
    }

    private static bool Refused(Type t) =>
        typeof(System.Threading.Tasks.Task).IsAssignableFrom(t)
        || typeof(Thread).IsAssignableFrom(t)
        || typeof(WaitHandle).IsAssignableFrom(t)
        || typeof(System.Runtime.InteropServices.SafeHandle).IsAssignableFrom(t)
        || typeof(Stream).IsAssignableFrom(t)
        || typeof(CancellationTokenSource).IsAssignableFrom(t)
        || typeof(System.Net.Http.HttpClient).IsAssignableFrom(t);

    /// <summary>One copy in the making: the originals met so far and their copies, and the copies still to fix.</summary>
    private sealed class Map(WorldCopier owner)
    {
        private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<object> _todo = new();
        private readonly List<object> _rehash = [];

        public int Count => _copies.Count;

        public object? Of(object? o)
        {
            if (o is null || owner.Shared(o))
            {
                return o;
            }

            if (_copies.TryGetValue(o, out var done))
            {
                return done;
            }

            if (o is Delegate d)
            {
                return CopyDelegate(d);
            }

            var type = o.GetType();
            if (Refused(type))
            {
                throw new InvalidOperationException($"the world holds a {type.FullName}, which cannot be copied");
            }

            var copy = Memberwise(o);
            _copies.Add(o, copy);
            _todo.Enqueue(copy);
            return copy;
        }

        private object CopyDelegate(Delegate d)
        {
            Delegate? result = null;
            foreach (var single in d.GetInvocationList())
            {
                var target = single.Target;
                var mapped = Of(target);
                result = Delegate.Combine(result, ReferenceEquals(mapped, target) ? single : Delegate.CreateDelegate(d.GetType(), mapped, single.Method));
            }

            _copies.Add(d, result!);
            return result!;
        }

        public void Drain()
        {
            while (_todo.Count > 0)
            {
                var copy = _todo.Dequeue();
                var fixer = Fixers.GetValue(copy.GetType(), static t => new Fixer(t));
                fixer.Fix(copy, this);
                if (fixer.Rehash)
                {
                    _rehash.Add(copy);
                }
            }

            // Sets and maps keyed by objects that were copied hold the originals' hash codes: fill them anew.
            foreach (var table in _rehash)
            {
                if (HoldsCopiedKeys(table))
                {
                    Fixer.Refill(table);
                }
            }
        }

        private bool HoldsCopiedKeys(object table)
        {
            var keys = table is System.Collections.IDictionary d ? d.Keys : (System.Collections.IEnumerable)table;
            foreach (var key in keys)
            {
                if (key is not null && !owner.Shared(key))
                {
                    return true;
                }
            }

            return false;
        }

        public void Clear()
        {
            _copies.Clear();
            _todo.Clear();
            _rehash.Clear();
        }
    }

    /// <summary>How to fix one type's copy: every reference it holds, in its fields or in its elements, mapped to the copy's.</summary>
    private sealed class Fixer
    {
        private readonly Action<object, Map>? _fix;

        public Fixer(Type type)
        {
            var generic = type.IsGenericType ? type.GetGenericTypeDefinition() : null;
            Rehash = (generic == typeof(Dictionary<,>) || generic == typeof(HashSet<>)) && !type.GetGenericArguments()[0].IsValueType && type.GetGenericArguments()[0] != typeof(string);
            _fix = type.IsArray ? ArrayFix(type) : FieldFix(type);
        }

        /// <summary>A dictionary or set keyed by objects: its buckets hold hash codes of the keys it was filled with.</summary>
        public bool Rehash { get; }

        public void Fix(object copy, Map map) => _fix?.Invoke(copy, map);

        public static void Refill(object table)
        {
            switch (table)
            {
                case System.Collections.IDictionary d:
                    var entries = new List<System.Collections.DictionaryEntry>(d.Count);
                    foreach (System.Collections.DictionaryEntry e in d)
                    {
                        entries.Add(e);
                    }

                    d.Clear();
                    foreach (var e in entries)
                    {
                        d.Add(e.Key, e.Value);
                    }

                    break;
                default:
                    var type = table.GetType();
                    var items = new List<object?>();
                    foreach (var item in (System.Collections.IEnumerable)table)
                    {
                        items.Add(item);
                    }

                    type.GetMethod("Clear")!.Invoke(table, null);
                    var add = type.GetMethod("Add")!;
                    foreach (var item in items)
                    {
                        add.Invoke(table, [item]);
                    }

                    break;
            }
        }

        private static readonly MethodInfo MapOf = typeof(Map).GetMethod(nameof(Map.Of))!;

        private static bool HasReferences(Type t) =>
            (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

        private static bool Skip(Type t) => t == typeof(string) || t.IsPointer || t.IsByRefLike || (t.IsValueType && !HasReferences(t));

        /// <summary>Every reference field of a class (or of a boxed struct), reached through the struct fields that hold references.</summary>
        private static Action<object, Map>? FieldFix(Type type)
        {
            var paths = new List<List<FieldInfo>>();
            Collect(type, [], paths, 0);
            if (paths.Count == 0)
            {
                return null;
            }

            var method = new DynamicMethod("Fix" + type.Name, null, [typeof(object), typeof(Map)], typeof(WorldCopier).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            foreach (var path in paths)
            {
                var leaf = path[^1];

                // owner.leaf = (LeafType)map.Of(owner.leaf), with the owner reached by its path.
                EmitOwner(il, type, path);
                il.Emit(OpCodes.Ldarg_1);
                EmitOwner(il, type, path);
                il.Emit(OpCodes.Ldfld, leaf);
                il.Emit(OpCodes.Callvirt, MapOf);
                il.Emit(OpCodes.Castclass, leaf.FieldType);
                il.Emit(OpCodes.Stfld, leaf);
            }

            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, Map>>();
        }

        private static void Collect(Type type, List<FieldInfo> prefix, List<List<FieldInfo>> into, int depth)
        {
            if (depth > 16)
            {
                throw new InvalidOperationException($"the structs inside {type.FullName} nest too deep to copy");
            }

            foreach (var f in InstanceFields(type))
            {
                var ft = f.FieldType;
                if (Skip(ft))
                {
                    continue;
                }

                var path = new List<FieldInfo>(prefix) { f };
                if (ft.IsValueType)
                {
                    Collect(ft, path, into, depth + 1);
                }
                else
                {
                    into.Add(path);
                }
            }
        }

        /// <summary>Pushes the object (or the address of the struct) that holds the last field of <paramref name="path"/>.</summary>
        private static void EmitOwner(ILGenerator il, Type type, List<FieldInfo> path)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (type.IsValueType)
            {
                il.Emit(OpCodes.Unbox, type);
            }
            else
            {
                il.Emit(OpCodes.Castclass, type);
            }

            for (var i = 0; i < path.Count - 1; i++)
            {
                il.Emit(OpCodes.Ldflda, path[i]);
            }
        }

        /// <summary>An array's elements: references mapped, or the references inside struct elements.</summary>
        private static Action<object, Map>? ArrayFix(Type type)
        {
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1 || Skip(element))
            {
                return type.GetArrayRank() == 1 ? null : throw new InvalidOperationException($"arrays of rank {type.GetArrayRank()} cannot be copied");
            }

            if (!element.IsValueType)
            {
                return static (copy, map) =>
                {
                    var a = (Array)copy;
                    for (var i = 0; i < a.Length; i++)
                    {
                        var v = a.GetValue(i);
                        if (v is not null)
                        {
                            a.SetValue(map.Of(v), i);
                        }
                    }
                };
            }

            var paths = new List<List<FieldInfo>>();
            Collect(element, [], paths, 0);
            var method = new DynamicMethod("FixArray" + element.Name, null, [typeof(object), typeof(Map)], typeof(WorldCopier).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var array = il.DeclareLocal(type);
            var index = il.DeclareLocal(typeof(int));
            var loop = il.DefineLabel();
            var test = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, array);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Stloc, index);
            il.Emit(OpCodes.Br, test);
            il.MarkLabel(loop);
            foreach (var path in paths)
            {
                var leaf = path[^1];
                EmitElement(il, array, index, element, path);
                il.Emit(OpCodes.Ldarg_1);
                EmitElement(il, array, index, element, path);
                il.Emit(OpCodes.Ldfld, leaf);
                il.Emit(OpCodes.Callvirt, MapOf);
                il.Emit(OpCodes.Castclass, leaf.FieldType);
                il.Emit(OpCodes.Stfld, leaf);
            }

            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, index);
            il.MarkLabel(test);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldloc, array);
            il.Emit(OpCodes.Ldlen);
            il.Emit(OpCodes.Conv_I4);
            il.Emit(OpCodes.Blt, loop);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, Map>>();
        }

        private static void EmitElement(ILGenerator il, LocalBuilder array, LocalBuilder index, Type element, List<FieldInfo> path)
        {
            il.Emit(OpCodes.Ldloc, array);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldelema, element);
            for (var i = 0; i < path.Count - 1; i++)
            {
                il.Emit(OpCodes.Ldflda, path[i]);
            }
        }
    }
}
