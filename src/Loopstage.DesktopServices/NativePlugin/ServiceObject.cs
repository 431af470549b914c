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
/// Unknown names throw, as a missing method does on the phone; bad arguments are logged and answered with the
/// default. A method whose caller waits for a callback also registers the failure answer, which a failed call
/// sends, so no flow waits forever.
/// </summary>
public abstract class ServiceObject : NativeObject
{
    private readonly Dictionary<string, (object? Fallback, Func<CallArgs, object?> Body)> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Callback, string Argument)> _failureAnswers = new(StringComparer.Ordinal);
    private Action<string, string>? _answer;

    protected abstract string LogTag { get; }

    protected void On(string name, Action<CallArgs> body) => _methods[name] = (null, a => { body(a); return null; });
    protected void On<T>(string name, T fallback, Func<CallArgs, T> body) => _methods[name] = (fallback, a => body(a));

    /// <summary>When <paramref name="method"/> fails, the game still hears <paramref name="callback"/> with this argument.</summary>
    protected void AnswerOnFailure(PluginContext ctx, string method, string callback, string argument)
    {
        _answer ??= ctx.Answer;
        _failureAnswers[method] = (callback, argument);
    }

    /// <summary>Sends the failure answer of a method, for work that fails after the call returned (on the main thread or a worker).</summary>
    protected void AnswerFailure(string method)
    {
        if (_answer != null && _failureAnswers.TryGetValue(method, out var f)) _answer(f.Callback, f.Argument);
    }

    /// <summary>Runs work the call handed on (to the main thread); when it throws, the method's failure answer is sent.</summary>
    protected void Guarded(string method, Action work)
    {
        try { work(); }
        catch (Exception ex)
        {
            Log.Exception($"{LogTag} {method} failed", ex);
            AnswerFailure(method);
        }
    }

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
            AnswerFailure(method);
            return m.Fallback;
        }
        catch (Exception ex) when (ex is not MissingMethodException)
        {
            Log.Exception($"{LogTag} {method} failed", ex);
            AnswerFailure(method);
            return m.Fallback;
        }
    }

    public override string ToString() => GetType().Name;
}
