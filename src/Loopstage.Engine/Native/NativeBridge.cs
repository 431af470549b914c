using System.Collections.Concurrent;
using System.Reflection;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Native;

/// <summary>A platform object reached by method names, as a phone plug-in's objects are.</summary>
public abstract class NativeObject
{
    /// <summary>Calls a method by name; throws <see cref="MissingMethodException"/> for an unknown one.</summary>
    public abstract object? Call(string method, params object?[] args);

    public T? Call<T>(string method, params object?[] args)
    {
        var r = Call(method, args);
        if (r == null) return default;
        if (r is T t) return t;
        return (T)Convert.ChangeType(r, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Creates native objects by a configurable class name. Plug-ins register their entry classes here.</summary>
public static class NativeBridge
{
    private static readonly ConcurrentDictionary<string, Func<NativeObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string className, Func<NativeObject> factory) => Factories[className] = factory;

    /// <summary>Creates an object of the class; throws when no plug-in provides it.</summary>
    public static NativeObject Create(string className)
    {
        if (!Factories.TryGetValue(className, out var f))
            throw new TypeLoadException($"Native class '{className}' not found.");
        return f();
    }

    public static bool Has(string className) => Factories.ContainsKey(className);

    internal static void Reset() => Factories.Clear();
}

/// <summary>
/// Message delivery to scene objects by name, as native code sends it: callable from any thread,
/// delivered on the main thread at the start of the next frame to every component's public method of that name.
/// </summary>
public static class SceneMessenger
{
    private static readonly ConcurrentQueue<(string Target, string Method, string Arg)> Queue = new();

    public static void Send(string objectName, string methodName, string argument) =>
        Queue.Enqueue((objectName, methodName, argument ?? ""));

    internal static void Deliver()
    {
        var n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var m))
        {
            var target = GameEngine.Objects.FindByName(m.Target);
            if (target == null)
            {
                Log.Warning($"SendMessage: object '{m.Target}' not found for {m.Method}.");
                continue;
            }
            var delivered = false;
            foreach (var c in target.Components.ToArray())
            {
                var mi = c.GetType().GetMethod(m.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, [typeof(string)])
                         ?? c.GetType().GetMethod(m.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, Type.EmptyTypes);
                if (mi == null) continue;
                delivered = true;
                try { mi.Invoke(mi.IsStatic ? null : c, mi.GetParameters().Length == 1 ? [m.Arg] : []); }
                catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            }
            if (!delivered) Log.Warning($"SendMessage {m.Method} has no receiver on '{m.Target}'.");
        }
    }

    internal static void Reset() => Queue.Clear();
}
