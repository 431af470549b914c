using System.Globalization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>Arguments of one bridge call, read by position with the type the method expects.</summary>
public readonly struct CallArgs(string method, object?[] values)
{
    public int Count => values.Length;

    public string Text(int i)
    {
        var v = At(i);
        return v switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
    }

    public bool Bool(int i) => At(i) switch
    {
        bool b => b,
        string s when bool.TryParse(s, out var b) => b,
        var v => throw new ArgumentException($"{method}: argument {i} is not a bool ({v})"),
    };

    public long Long(int i) => At(i) switch
    {
        long l => l,
        int n => n,
        short n => n,
        byte n => n,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) => l,
        var v => throw new ArgumentException($"{method}: argument {i} is not an integer ({v})"),
    };

    public double Double(int i) => At(i) switch
    {
        double d => d,
        float f => f,
        long l => l,
        int n => n,
        decimal m => (double)m,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        var v => throw new ArgumentException($"{method}: argument {i} is not a number ({v})"),
    };

    private object? At(int i)
    {
        if (i >= values.Length) throw new ArgumentException($"{method}: expected at least {i + 1} argument(s), got {values.Length}");
        return values[i];
    }
}

/// <summary>
/// A service object of the plug-in: methods are registered by name with the answer a failed call gives.
/// Unknown names throw, as a missing method does on the phone; bad arguments are logged and answered with the default.
/// </summary>
public abstract class ServiceObject : NativeObject
{
    private readonly Dictionary<string, (object? Fallback, Func<CallArgs, object?> Body)> _methods = new(StringComparer.Ordinal);

    protected abstract string LogTag { get; }

    protected void On(string name, Action<CallArgs> body) => _methods[name] = (null, a => { body(a); return null; });
    protected void On<T>(string name, T fallback, Func<CallArgs, T> body) => _methods[name] = (fallback, a => body(a));

    public IReadOnlyCollection<string> MethodNames => _methods.Keys;

    public override object? Call(string method, params object?[] args)
    {
        if (!_methods.TryGetValue(method, out var m))
            throw new MissingMethodException(GetType().Name, method);
        try
        {
            return m.Body(new CallArgs(method, args ?? []));
        }
        catch (ArgumentException ex)
        {
            Log.Warning($"{LogTag} {ex.Message}");
            return m.Fallback;
        }
        catch (Exception ex) when (ex is not MissingMethodException)
        {
            Log.Error($"{LogTag} {method} failed: {ex.Message}");
            return m.Fallback;
        }
    }

    public override string ToString() => GetType().Name;
}
