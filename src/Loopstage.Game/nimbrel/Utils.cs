using System.Globalization;
using System.Text;
using Loopstage.Engine.Json;
using Loopstage.Engine.Logging;
using Nimbrel.Proxy;

namespace Nimbrel;

/// <summary>The plug-in's rate dialog and text sharing, and the SDK's JSON helper.</summary>
public static class Utils
{
    private static ProxyUtils? _proxyUtils;

    static Utils() => NimbrelState.EnsureRegistered();

    public static ProxyUtils proxyUtils => _proxyUtils ??= new ProxyUtils();

    /// <summary>Shows the native rate dialog; the callback hears whether the player rated.</summary>
    public static void ShowRateUs(Action<bool>? callback)
    {
        Log.Info("[Utils] ShowRateus");
        NimbrelMono.onRateAppResult = callback;
        proxyUtils.ShowRateUs();
    }

    public static void ShareText(string text)
    {
        Log.Info("[Utils] ShareText '" + text + "'");
        proxyUtils.ShareText(text);
    }

    internal static void ResetState() => _proxyUtils = null;

    /// <summary>
    /// Builds one flat JSON object at a time. Each thread has its own member list, so a log line forwarded
    /// from a worker thread never mixes with the main thread's object.
    /// </summary>
    public static class Jsoner
    {
        [ThreadStatic] private static List<string>? _members;

        private static List<string> Members => _members ??= new List<string>(64);

        public static void Add(string key, string text)
        {
            Members.Add(text == "[]" ? Quote(key) + ":[]" : Quote(key) + ":" + Quote(text));
        }

        public static void Add(string key, float value) => AddRaw(key, value.ToString(CultureInfo.InvariantCulture));
        public static void Add(string key, double value) => AddRaw(key, value.ToString(CultureInfo.InvariantCulture));
        public static void Add(string key, int value) => AddRaw(key, value.ToString(CultureInfo.InvariantCulture));
        public static void Add(string key, long value) => AddRaw(key, value.ToString(CultureInfo.InvariantCulture));
        public static void Add(string key, bool value) => AddRaw(key, value ? "true" : "false");

        /// <summary>Adds a member whose value is JSON text, copied unchanged.</summary>
        public static void AddJson(string key, string json) => AddRaw(key, json);

        public static void Add(IEnumerable<KeyValuePair<string, string>>? map)
        {
            if (map == null) return;
            foreach (var kv in map) Add(kv.Key, kv.Value);
        }

        /// <summary>Adds alternating keys and values; values of unsupported types and nulls are skipped.</summary>
        public static void AddParams(IReadOnlyList<object?>? parameters)
        {
            if (parameters == null) return;
            if (parameters.Count % 2 != 0)
            {
                Log.Error("Params must contain pair of Key-Value!");
                return;
            }
            for (var i = 0; i < parameters.Count; i += 2)
            {
                var value = parameters[i + 1];
                if (value == null) continue;
                if (parameters[i] is not { } keyObject)
                {
                    Log.Warning("[Jsoner] A parameter without a key was skipped.");
                    continue;
                }
                var key = keyObject as string ?? Convert.ToString(keyObject, CultureInfo.InvariantCulture) ?? "";
                switch (value)
                {
                    case string s: Add(key, s); break;
                    case float f: Add(key, f); break;
                    case double d: Add(key, d); break;
                    case int n: Add(key, n); break;
                    case long l: Add(key, l); break;
                    case bool b: Add(key, b); break;
                }
            }
        }

        public static void AddParams(params object?[]? parameters) => AddParams((IReadOnlyList<object?>?)parameters);

        /// <summary>The object built so far ("{}" when empty); the builder starts over.</summary>
        public static string GetJsonAndClear()
        {
            var m = Members;
            var json = m.Count == 0 ? "{}" : "{" + string.Join(",", m) + "}";
            m.Clear();
            return json;
        }

        /// <summary>Reads a record; any failure is logged and gives the caller's default.</summary>
        public static T FromJson<T>(string? json, T defaultValue) where T : new()
        {
            try
            {
                return JsonRecords.FromJson<T>(json!);
            }
            catch (Exception ex)
            {
                Log.Warning($"[Jsoner] Could not read {typeof(T).Name} from '{json}'.");
                Log.Exception(ex);
                return defaultValue;
            }
        }

        private static void AddRaw(string key, string valueJson) => Members.Add(Quote(key) + ":" + valueJson);

        private static string Quote(string? text) => "\"" + Escape(text ?? "") + "\"";

        /// <summary>Escapes quotes, backslashes and control characters; clean texts come out unchanged.</summary>
        internal static string Escape(string text)
        {
            var i = 0;
            while (i < text.Length && !NeedsEscape(text[i])) i++;
            if (i == text.Length) return text;
            var sb = new StringBuilder(text.Length + 8);
            sb.Append(text, 0, i);
            for (; i < text.Length; i++)
            {
                var c = text[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else sb.Append(c);
                        break;
                }
            }
            return sb.ToString();
        }

        private static bool NeedsEscape(char c) => c < 0x20 || c == '"' || c == '\\';

        internal static void ResetState() => _members?.Clear();
    }
}
