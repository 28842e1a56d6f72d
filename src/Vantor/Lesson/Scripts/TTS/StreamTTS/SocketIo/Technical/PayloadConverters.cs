using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// For payload fields the client does not read: a value of the expected shape is taken, anything else
/// leaves the field at its default, so that such a field never makes the whole payload fail.
/// </summary>
public sealed class LenientJsonConverter<T> : JsonConverter<T>
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        try { return doc.RootElement.Deserialize<T>(options); }
        catch (JsonException) { return default; }
        catch (InvalidOperationException) { return default; }
        catch (NotSupportedException) { return default; }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, options);
}

/// <summary>
/// Reads a wait in seconds as a whole number: a fraction is rounded up (never wait less than asked),
/// values beyond the 32-bit range are clamped, JSON null gives 0. Anything but a number fails the read.
/// </summary>
public sealed class WholeSecondsJsonConverter : JsonConverter<int>
{
    public override bool HandleNull => true;

    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return 0;
        if (reader.TokenType != JsonTokenType.Number)
            throw new JsonException($"Expected a number of seconds, got {reader.TokenType}");
        if (reader.TryGetInt32(out int whole)) return whole;
        double seconds = reader.GetDouble();
        if (!double.IsFinite(seconds)) throw new JsonException("The number of seconds is not finite");
        return (int)Math.Clamp(Math.Ceiling(seconds), int.MinValue, int.MaxValue);
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
