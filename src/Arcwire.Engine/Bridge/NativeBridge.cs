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
/// A message is delivered at the start of the frame after the one it was sent in, never in the
/// same pass: one sent while the scene is built waits for the first frame's Starts (the
/// listeners subscribe there) and arrives at the start of the second; one sent by a plug-in call
/// or while messages are delivered arrives at the start of the next frame.
/// </summary>
public sealed class NativeBridge
{
    private readonly World world;
    private readonly Dictionary<string, INativeClass> classes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string obj, string method, string arg, int frame)> messages = new();

    internal NativeBridge(World world) { this.world = world; }

    public void Register(string className, INativeClass impl) => classes[className] = impl;
    public void Unregister(string className) => classes.Remove(className);

    /// <summary>The class handle, or null when no plug-in provides it.</summary>
    public NativeClass? FindClass(string className) =>
        classes.TryGetValue(className, out var impl) ? new NativeClass(className, impl) : null;

    /// <summary>Queues a plug-in message for the scene object named <paramref name="objectName"/>;
    /// safe from any thread; delivered at the start of the next frame.</summary>
    public void SendMessage(string objectName, string method, string arg) =>
        // Before the first frame counts as the first frame: its Starts subscribe the listeners.
        messages.Enqueue((objectName, method, arg, Math.Max(1, world.time.frameCount)));

    /// <summary>Messages waiting for their frame.</summary>
    public int PendingMessages => messages.Count;

    internal void DeliverMessages()
    {
        int now = world.time.frameCount;
        while (messages.TryPeek(out var m) && m.frame < now && messages.TryDequeue(out m))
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
