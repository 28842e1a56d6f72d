using System.Text;
using System.Text.Json;

namespace Engine.Bridge;

/// <summary>
/// Reads one host command line, UTF-8 JSON: {"object": "...", "method": "...", "arg": "..."}.
/// "arg" may be missing or null (the empty text); a number, boolean, object or array there is taken
/// as its JSON text. Other keys are ignored. Nothing is rented or kept: besides the three strings of
/// the command, a long escaped argument needs one buffer of its length, which is garbage at once.
/// </summary>
public static class HostCommandParser
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 64 };

    /// <summary>
    /// Parses one line. On failure the error says what is wrong without echoing the line; every
    /// kind of bad input (not JSON, invalid UTF-8, a lone UTF-16 surrogate in a string, a missing
    /// key) is a failure, never an exception.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8Line, out HostCommand command, out string error)
    {
        command = default;
        if (utf8Line.StartsWith(Encoding.UTF8.Preamble)) utf8Line = utf8Line[Encoding.UTF8.Preamble.Length..];
        string? obj = null, method = null, arg = null;
        string field = "";
        try
        {
            var reader = new Utf8JsonReader(utf8Line, Options);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = "a command line must be a JSON object";
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                field = "a key";
                int which = reader.ValueTextEquals("object"u8) ? 0 : reader.ValueTextEquals("method"u8) ? 1 : reader.ValueTextEquals("arg"u8) ? 2 : -1;
                field = which switch { 0 => "\"object\"", 1 => "\"method\"", 2 => "\"arg\"", _ => "an unknown key's value" };
                if (!reader.Read()) break;
                if (which < 0) { reader.Skip(); continue; }
                string? value = ValueText(ref reader, utf8Line);
                if (which == 0) obj = value;
                else if (which == 1) method = value;
                else arg = value;
            }
            field = "the line";
            // Reads to the end, so trailing text after the object is a failure too.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            error = "not JSON (" + e.Message + ")";
            return false;
        }
        catch (InvalidOperationException)
        {
            // Unescaping "\ud800" without its pair, or bytes that are not UTF-8.
            error = field + " is not valid text: it holds half of a UTF-16 surrogate pair or bytes that are not UTF-8";
            return false;
        }
        if (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(method))
        {
            error = "a command needs \"object\" and \"method\"";
            return false;
        }
        command = new HostCommand(obj, method, arg ?? "");
        error = "";
        return true;
    }

    /// <summary>The text of a value: a string unescaped, null as null, anything else as its JSON text.</summary>
    private static string? ValueText(ref Utf8JsonReader reader, ReadOnlySpan<byte> line)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return UnescapedText(ref reader);
            case JsonTokenType.Null: return null;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
            {
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                return DecodeStrict(line[start..(int)reader.BytesConsumed]);
            }
            default:
                return DecodeStrict(reader.ValueSpan);
        }
    }

    /// <summary>
    /// A string value unescaped into a buffer of our own (the reader's own unescaping rents one from
    /// the shared pool, which would keep a big argument's worth of memory for the rest of the run).
    /// Half a surrogate pair or bytes that are not UTF-8 throw <see cref="InvalidOperationException"/>.
    /// </summary>
    private static string UnescapedText(ref Utf8JsonReader reader)
    {
        int length = reader.ValueSpan.Length;
        if (length <= 512)
        {
            Span<byte> small = stackalloc byte[512];
            return Encoding.UTF8.GetString(small[..reader.CopyString(small)]);
        }
        var big = new byte[length];
        return Encoding.UTF8.GetString(big, 0, reader.CopyString(big));
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string DecodeStrict(ReadOnlySpan<byte> bytes)
    {
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException e) { throw new InvalidOperationException("not UTF-8", e); }
    }
}
