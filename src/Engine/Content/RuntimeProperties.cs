using System.Text;

namespace Engine.Content;

/// <summary>
/// Named values that resource locations refer to as "{Name}" (for example "{AppSubPath}/pack.bundle").
/// Global to the content system: a full reset keeps them. Set them before the locations that use them
/// are resolved. Main thread only.
/// </summary>
public static class RuntimeProperties
{
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);

    public static void SetPropertyValue(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Values[name] = value ?? "";
    }

    public static bool TryGetPropertyValue(string name, out string value) => Values.TryGetValue(name, out value!);

    public static void ClearCachedPropertyValues() => Values.Clear();

    /// <summary>
    /// Replaces every "{Name}" by its value. A placeholder whose property is not set is a
    /// <see cref="ContentException"/>, so a location never reaches a transport half-expanded.
    /// </summary>
    public static string EvaluateString(string text)
    {
        int open = text.IndexOf('{');
        if (open < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            sb.Append(text, at, open - at);
            var name = text.Substring(open + 1, close - open - 1);
            if (!Values.TryGetValue(name, out var value))
                throw new ContentException($"Location '{text}' names the runtime property '{name}', which is not set");
            sb.Append(value);
            at = close + 1;
            open = text.IndexOf('{', at);
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }
}
