/*
 * Turns host records into JSON text and back, with separate rules for each direction. Read checks
 * the raw text, hands it to System.Text.Json with strict options, then inspects the result's
 * numbers, so a caller sees one exception type for text that can't be read. Write doesn't use the
 * serialiser: WriteValue picks a form by runtime type and recurses through dictionaries, lists and
 * WriteObject, all appending to one StringBuilder. WriteObject takes names and getters from
 * Members, which reflects over a type once and keeps the answer in a static, locked cache.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Json;

/// <summary>A host record that could not be read.</summary>
public sealed class HostJsonException : FormatException
{
    /// <summary>
    /// The inner exception is the serialiser's own; it is null when one of Read's own checks
    /// refuses the text.
    /// </summary>
    public HostJsonException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// JSON for host records. Reading: declared keys ([JsonPropertyName]) matched exactly first, then
/// ignoring case; unknown keys ignored; a missing key leaves the default; the text "null" gives no
/// record; anything invalid is a <see cref="HostJsonException"/>. Writing: compact, keys in field
/// order, nulls written, minimal escaping (only quotes, backslashes and control characters).
/// </summary>
public static class HostJson
{
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set, and records here may
    /// consist of fields. Strict number handling refuses a quoted number such as "5" for a numeric
    /// field.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Options for reading data files shipped with the program (comments and trailing commas allowed).</summary>
    public static readonly JsonSerializerOptions FileOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Counted in UTF-16 chars, not bytes; a text of exactly 65536 still takes the string route in
    /// Read.
    /// </summary>
    private const int LongText = 64 * 1024;

    /// <summary>Reads a record; null for the JSON text null.</summary>
    public static T? Read<T>(string? json) where T : class
    {
        // A null reference means there is no text at all and throws, whereas the four-letter text
        // null is valid JSON and returns null.
        if (json == null) throw new HostJsonException($"No JSON text for {typeof(T).Name}");
        // Must run before the UTF-8 conversion below, since Encoding.UTF8 silently replaces half a
        // pair with U+FFFD and the damage would then go unnoticed.
        if (HasLoneSurrogate(json)) throw new HostJsonException($"Invalid JSON for {typeof(T).Name}: the text holds half of a UTF-16 surrogate pair");
        try
        {
            // A long text is turned into UTF-8 here, into an array of its own: the serialiser would
            // rent a buffer of three times its length from the shared pool and keep it for good.
            var value = json.Length > LongText
                ? JsonSerializer.Deserialize<T>(Encoding.UTF8.GetBytes(json), ReadOptions)
                : JsonSerializer.Deserialize<T>(json, ReadOptions);
            // A literal such as 1e999 parses to infinity without an error, so it is caught here.
            // The exception thrown is a FormatException, which none of the catch clauses below
            // matches, so it leaves with its message unwrapped.
            if (value != null) CheckFinite(value, typeof(T).Name);
            return value;
        }
        catch (JsonException e) { throw new HostJsonException($"Invalid JSON for {typeof(T).Name}: {e.Message}", e); }
        catch (NotSupportedException e) { throw new HostJsonException($"Invalid JSON for {typeof(T).Name}: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new HostJsonException($"Invalid JSON for {typeof(T).Name}: {e.Message}", e); }

    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            // A high half followed by a low half is a whole character, and the extra i++ steps
            // over the low one. A low half met first, or a high half at the end of the text, falls
            // through to return true.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    /// <summary>Non-finite numbers (values that overflow to infinity) are not accepted.</summary>
    private static void CheckFinite(object value, string owner)
    {
        foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var v = f.GetValue(value);
            // A null field matches no type pattern and passes; an array fails as soon as one
            // element is not finite.
            bool bad = v switch
            {
                float x => !float.IsFinite(x),
                double x => !double.IsFinite(x),
                float[] xs => xs.Any(x => !float.IsFinite(x)),
                double[] xs => xs.Any(x => !double.IsFinite(x)),
                _ => false,
            };
            if (bad) throw new HostJsonException($"Invalid JSON for {owner}: {f.Name} is not a finite number");
        }
    }

    /// <summary>Compact JSON of a record, keys in field order, nulls written.</summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value);
        return sb.ToString();
    }

    /// <summary>A JSON string literal with minimal escaping.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        WriteString(sb, s);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        // The order of cases matters: string and IDictionary are also IEnumerable and would
        // otherwise be written as arrays, and float and double must be tested for finiteness
        // before the general primitive case takes them.
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case char c: WriteString(sb, c.ToString()); return;
            // JSON has no literal for NaN or infinity, so null stands in. The invariant culture
            // keeps 1.5 from becoming 1,5 on some systems.
            case float f: if (float.IsFinite(f)) sb.Append(f.ToString(CultureInfo.InvariantCulture)); else sb.Append("null"); return;
            case double d: if (double.IsFinite(d)) sb.Append(d.ToString(CultureInfo.InvariantCulture)); else sb.Append("null"); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            // Written as its number, the form ReadOptions accepts, as it has no string enum
            // converter.
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            // IsPrimitive limits this to types whose text is a bare number; other formattable
            // structs go on to WriteObject.
            case IFormattable n when value.GetType().IsPrimitive: sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); return;
            case IDictionary dict:
                sb.Append('{');
                bool firstKey = true;
                foreach (DictionaryEntry kv in dict)
                {
                    if (!firstKey) sb.Append(',');
                    firstKey = false;
                    // JSON keys must be strings, so an int key 5 is written as "5".
                    WriteString(sb, Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    WriteValue(sb, kv.Value);
                }
                sb.Append('}');
                return;
            case IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    WriteValue(sb, item);
                }
                sb.Append(']');
                return;
        }
        WriteObject(sb, value);
    }

    /// <summary>
    /// Recurses through WriteValue with no record of visited objects, so a value must not contain
    /// itself. A type without members gives {}.
    /// </summary>
    private static void WriteObject(StringBuilder sb, object value)
    {
        sb.Append('{');
        bool first = true;
        foreach (var (name, get) in Members(value.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, name);
            sb.Append(':');
            WriteValue(sb, get(value));
        }
        sb.Append('}');
    }

    /// <summary>
    /// Doubles as its own lock. A list is never changed once stored, so callers can walk it after
    /// the lock is released.
    /// </summary>
    private static readonly Dictionary<Type, List<(string, Func<object, object?>)>> MemberCache = new();

    private static List<(string, Func<object, object?>)> Members(Type t)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(t, out var m)) return m;
            var list = new List<(string, Func<object, object?>)>();
            // Reflection promises no order, so sorting by metadata token gives declaration order
            // and keeps the output stable.
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null)
                .OrderBy(f => f.MetadataToken).ToList();
            foreach (var f in fields)
                list.Add((f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? f.Name, o => f.GetValue(o)));
            // Properties count only when no field is left after filtering, as with anonymous
            // types; a single public field is enough to leave them all out. Indexers are excluded
            // because GetValue would need arguments for them.
            if (fields.Count == 0)
            {
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetCustomAttribute<JsonIgnoreAttribute>() == null).OrderBy(p => p.MetadataToken))
                    list.Add((p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name, o => p.GetValue(o)));
            }
            MemberCache[t] = list;
            return list;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}
