using System.Collections.Concurrent;

namespace Arcwire.Engine;

/// <summary>A plug-in class reachable by its fully qualified name.</summary>
public interface INativeClass
{
    /// <summary>Calls a static method. Arguments are text, bool, int, long, double, <see cref="NativeObject"/> or null.</summary>
    object? CallStatic(string method, object?[] args);

    /// <summary>Reads a static field; null when the class has none of that name.</summary>
    object? GetStatic(string field) => null;
}

/// <summary>An object living on the plug-in side.</summary>
public interface INativeInstance
{
    object? Call(string method, object?[] args);
}

/// <summary>A handle of a plug-in class, as the game holds it.</summary>
public sealed class NativeClass
{
    private readonly INativeClass impl;
    internal NativeClass(string name, INativeClass impl) { Name = name; this.impl = impl; }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args) => impl.CallStatic(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => NativeBridge.Convert<T>(impl.CallStatic(method, args));

    public T? GetStatic<T>(string field) => NativeBridge.Convert<T>(impl.GetStatic(field));
}

/// <summary>A handle of a plug-in object.</summary>
public sealed class NativeObject
{
    public NativeObject(INativeInstance instance) { Instance = instance; }

    public INativeInstance Instance { get; }

    public void Call(string method, params object?[] args) => Instance.Call(method, args);

    public T? Call<T>(string method, params object?[] args) => NativeBridge.Convert<T>(Instance.Call(method, args));
}

/// <summary>
/// The bridge to plug-ins: classes by fully qualified name, static and instance calls by name,
/// static field reads, and plug-in messages delivered to a method of a named scene object on the
/// main loop. A class that is not registered answers null, so callers take their "no handle" path.
/// </summary>
public sealed class NativeBridge
{
    private readonly World world;
    private readonly Dictionary<string, INativeClass> classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string obj, string method, string arg)> messages = new();

    internal NativeBridge(World world) { this.world = world; }

    public void Register(string className, INativeClass impl) => classes[className] = impl;
    public void Unregister(string className) => classes.Remove(className);

    /// <summary>The class handle, or null when no plug-in provides it.</summary>
    public NativeClass? FindClass(string className) =>
        classes.TryGetValue(className, out var impl) ? new NativeClass(className, impl) : null;

    /// <summary>Queues a plug-in message for the scene object named <paramref name="objectName"/>;
    /// safe from any thread; delivered at the start of the next frame.</summary>
    public void SendMessage(string objectName, string method, string arg) => messages.Enqueue((objectName, method, arg));

    internal void DeliverMessages()
    {
        while (messages.TryDequeue(out var m))
        {
            var go = world.FindObject(m.obj);
            go?.SendMessage(m.method, m.arg);
        }
    }

    internal static T? Convert<T>(object? value)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (value is INativeInstance inst && typeof(T) == typeof(NativeObject)) return (T)(object)new NativeObject(inst);
        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
