namespace Tintail.Engine;

/// <summary>An error raised across the Java bridge; its message reads as the Java exception would.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>A body wrapped as a Java runnable, for calls that run on the UI thread.</summary>
public sealed class JavaRunnable(Action body)
{
    /// <summary>Runs the wrapped body on the calling thread; exceptions propagate.</summary>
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

    /// <summary>The class's full Java name ("android.app.Activity").</summary>
    public string Name { get; } = name;

    /// <summary>Builds an instance from the constructor arguments; null: the class has no public constructor.</summary>
    public Func<object?[], object>? Constructor { get; init; }

    /// <summary>Adds (or replaces) a static field whose value <paramref name="read"/> gives at each read; returns this class, for chaining.</summary>
    public JavaClass StaticField(string field, Func<object?> read)
    {
        _fields[field] = read;
        return this;
    }

    /// <summary>
    /// Adds a static method overload taking <paramref name="parameters"/>; a call picks the first overload added whose
    /// count and types fit the arguments (a null fits any type). Returns this class, for chaining.
    /// </summary>
    public JavaClass StaticMethod(string method, Type[] parameters, Func<object?[], object?> body)
    {
        _methods.Add(new Method(method, parameters, IsStatic: true, (_, args) => body(args)));
        return this;
    }

    /// <summary>
    /// Adds an instance method overload taking <paramref name="parameters"/>; <paramref name="body"/> gets the instance
    /// and the arguments. Overloads are picked as for <see cref="StaticMethod"/>. Returns this class, for chaining.
    /// </summary>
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

    /// <summary>The Java name of the object's class.</summary>
    public string ClassName => _class.Name;

    /// <summary>The platform object behind the Java one.</summary>
    public object Instance { get; }

    /// <summary>Calls an instance method; returns its result (null for void).</summary>
    /// <exception cref="JavaException">The class has no such method for these arguments (a NoSuchMethodError).</exception>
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

    /// <summary>The Java name of the activity class whose "runOnUiThread" the player's activity offers.</summary>
    public const string ActivityClassName = "android.app.Activity";

    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="cls"/> available under its name, replacing a class registered under the same name.</summary>
    public void Register(JavaClass cls) => _classes[cls.Name] = cls;

    /// <summary>Removes the class named <paramref name="className"/>; false when none was registered.</summary>
    public bool Unregister(string className) => _classes.Remove(className);

    /// <summary>True when a class named <paramref name="className"/> is registered.</summary>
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

    /// <summary>Reads a static field of a registered class.</summary>
    /// <exception cref="JavaException">No such class (ClassNotFoundException) or field (NoSuchFieldError).</exception>
    public object? GetStatic(string className, string field) => Find(className).ReadStatic(field);

    /// <summary>Calls a static method of a registered class; returns its result (null for void).</summary>
    /// <exception cref="JavaException">No such class (ClassNotFoundException) or method for these arguments (NoSuchMethodError).</exception>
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

    /// <summary>The calls waiting for the next step.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="call"/> to run in the next step, after the frame's game code (also while paused). Main thread only.</summary>
    public void Post(Action call) => _queue.Enqueue(call);

    /// <summary>Runs the calls queued before this step, in order; a call that throws is logged into <paramref name="world"/>'s log. Calls posted meanwhile wait for the next step.</summary>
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
