namespace Tintail.Engine;

/// <summary>An error raised across the Java bridge; its message reads as the Java exception would.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>A body wrapped as a Java runnable, for calls that run on the UI thread.</summary>
public sealed class JavaRunnable(Action body)
{
    public void Run() => body();
}

/// <summary>
/// A class the platform makes available to the Java bridge under its Java name: how to construct an
/// instance, its static fields, and its static and instance methods with their parameter types.
/// </summary>
public sealed class JavaClass(string name)
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly List<Method> _methods = [];

    public string Name { get; } = name;

    /// <summary>Builds an instance from the constructor arguments; null: the class has no public constructor.</summary>
    public Func<object?[], object>? Constructor { get; init; }

    public JavaClass StaticField(string field, Func<object?> read)
    {
        _fields[field] = read;
        return this;
    }

    public JavaClass StaticMethod(string method, Type[] parameters, Func<object?[], object?> body)
    {
        _methods.Add(new Method(method, parameters, IsStatic: true, (_, args) => body(args)));
        return this;
    }

    public JavaClass InstanceMethod(string method, Type[] parameters, Func<object, object?[], object?> body)
    {
        _methods.Add(new Method(method, parameters, IsStatic: false, body));
        return this;
    }

    internal object? ReadStatic(string field) =>
        _fields.TryGetValue(field, out var read)
            ? read()
            : throw new JavaException($"java.lang.NoSuchFieldError: no static field with name='{field}' in class {Name}");

    internal object? Invoke(object? instance, string method, bool isStatic, object?[] args)
    {
        foreach (var m in _methods)
        {
            if (m.Name == method && m.IsStatic == isStatic && m.Accepts(args))
            {
                return m.Body(instance!, args);
            }
        }

        var kind = isStatic ? "static method" : "method";
        throw new JavaException($"java.lang.NoSuchMethodError: no {kind} with name='{method}' taking {args.Length} argument(s) in class {Name}");
    }

    private sealed record Method(string Name, Type[] Parameters, bool IsStatic, Func<object, object?[], object?> Body)
    {
        public bool Accepts(object?[] args)
        {
            if (args.Length != Parameters.Length)
            {
                return false;
            }

            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is { } a && !Parameters[i].IsInstanceOfType(a))
                {
                    return false;
                }
            }

            return true;
        }
    }
}

/// <summary>An instance of a bridged class.</summary>
public sealed class JavaObject
{
    private readonly JavaClass _class;

    internal JavaObject(JavaClass cls, object instance)
    {
        _class = cls;
        Instance = instance;
    }

    public string ClassName => _class.Name;

    /// <summary>The platform object behind the Java one.</summary>
    public object Instance { get; }

    public object? Call(string method, params object?[] args) => _class.Invoke(Instance, method, isStatic: false, args);

    /// <summary>Calls a static method of the object's class through the object.</summary>
    public object? CallStatic(string method, params object?[] args) => _class.Invoke(null, method, isStatic: true, args);
}

/// <summary>
/// The Java bridge: the classes this platform provides under their Java names. Asking for a class that
/// is not registered fails as a missing class does on a device.
/// </summary>
public sealed class JavaBridge
{
    /// <summary>The engine's player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "org.tintail.player.TintailPlayer";

    public const string ActivityClassName = "android.app.Activity";

    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);

    public void Register(JavaClass cls) => _classes[cls.Name] = cls;

    public bool Unregister(string className) => _classes.Remove(className);

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Creates an instance of a registered class with its public constructor.</summary>
    public JavaObject NewObject(string className, params object?[] args)
    {
        var cls = Find(className);
        if (cls.Constructor is null)
        {
            throw new JavaException($"java.lang.NoSuchMethodError: class {className} has no public constructor");
        }

        return new JavaObject(cls, cls.Constructor(args));
    }

    public object? GetStatic(string className, string field) => Find(className).ReadStatic(field);

    public object? CallStatic(string className, string method, params object?[] args) =>
        Find(className).Invoke(null, method, isStatic: true, args);

    /// <summary>
    /// Registers the player class and its current activity, whose "runOnUiThread" queues a runnable to run
    /// on the <paramref name="uiThread"/> queue, after the game code of the current frame.
    /// </summary>
    public void InstallPlayer(UiThreadQueue uiThread)
    {
        var activityClass = new JavaClass(ActivityClassName)
            .InstanceMethod("runOnUiThread", [typeof(JavaRunnable)], (_, args) =>
            {
                var runnable = (JavaRunnable)args[0]!;
                uiThread.Post(runnable.Run);
                return null;
            });
        var activity = new JavaObject(activityClass, uiThread);
        Register(new JavaClass(PlayerClassName).StaticField("currentActivity", () => activity));
    }

    private JavaClass Find(string className) =>
        _classes.TryGetValue(className, out var cls) ? cls : throw new JavaException($"java.lang.ClassNotFoundException: {className}");
}

/// <summary>
/// Work handed to "the UI thread": queued calls run after the game code of the frame they were posted
/// in (as a late system), in order; a call that fails is logged and the others still run.
/// </summary>
public sealed class UiThreadQueue : IRunsWhilePaused
{
    private readonly Queue<Action> _queue = new();

    public int Pending => _queue.Count;

    public void Post(Action call) => _queue.Enqueue(call);

    public void Step(World world)
    {
        // Calls posted while draining wait for the next frame, as posts from the UI thread itself would.
        for (var n = _queue.Count; n > 0; n--)
        {
            var call = _queue.Dequeue();
            try
            {
                call();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                world.Log.Error($"UI thread: a queued call failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
