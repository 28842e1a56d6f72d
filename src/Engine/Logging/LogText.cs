using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Makes outside text safe to write into a log of one line per entry.</summary>
public static partial class LogText
{
    /// <summary>
    /// Writes control characters (line breaks, escape sequences, the Unicode line and paragraph
    /// separators) as visible escapes (\n, \r, \t, \u001b), so a value can never start a line of
    /// its own or steer a terminal. Text without them is returned as it is, without copying.
    /// </summary>
    public static string EscapeControlCharacters(string text, bool keepLineBreaks = false)
    {
        int i = 0;
        for (; i < text.Length; i++) if (NeedsEscape(text[i], keepLineBreaks)) break;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c, keepLineBreaks)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineBreaks) =>
        (char.IsControl(c) || c == '\u2028' || c == '\u2029') && !(keepLineBreaks && c == '\n');

    /// <summary>
    /// A stack trace with each frame's source path cut down to the file name ("in Foo.cs:line 12"),
    /// so no folder of the machine that built the program is shown to anyone.
    /// </summary>
    public static string StackTraceWithoutSourcePaths(string? stackTrace) =>
        string.IsNullOrEmpty(stackTrace) ? "" : SourcePath().Replace(stackTrace, " in ${file}:line ${line}");

    [GeneratedRegex(@" in [^\r\n]*[/\\](?<file>[^/\\\r\n]+):line (?<line>\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex SourcePath();
}
