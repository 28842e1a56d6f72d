using System.Globalization;
using Engine;
using Engine.Json;

namespace Corvelan.Common.Flutter;

/// <summary>Parsers for the one-string arguments of host commands. Failures are <see cref="FormatException"/>s.</summary>
public static class HostArgs
{
    /// <summary>"True" or "False" in any letter case, blanks and NUL characters around allowed.</summary>
    public static bool TryParseBool(string? text, out bool value)
    {
        value = false;
        return text != null && bool.TryParse(text, out value);
    }

    /// <summary>
    /// An invariant-culture decimal: optional blanks and sign, "." as the decimal point, optional
    /// exponent, "," ignored as a thousands separator. NaN, infinities and overflow are failures.
    /// </summary>
    public static float ParseFloat(string? text)
    {
        if (text == null || !float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"'{text}' is not a decimal number");
        if (!float.IsFinite(value))
            throw new FormatException($"'{text}' is not a finite decimal number");
        return value;
    }

    private static readonly Dictionary<string, ScreenOrientation> OrientationNames = new(StringComparer.Ordinal)
    {
        ["Unknown"] = ScreenOrientation.Unknown,
        ["Portrait"] = ScreenOrientation.Portrait,
        ["PortraitUpsideDown"] = ScreenOrientation.PortraitUpsideDown,
        ["LandscapeLeft"] = ScreenOrientation.LandscapeLeft,
        ["Landscape"] = ScreenOrientation.LandscapeLeft,
        ["LandscapeRight"] = ScreenOrientation.LandscapeRight,
        ["AutoRotation"] = ScreenOrientation.AutoRotation,
    };

    /// <summary>An orientation name (letter case counted) or the decimal number of an orientation value.</summary>
    public static ScreenOrientation ParseOrientation(string? text)
    {
        var trimmed = text?.Trim() ?? "";
        if (OrientationNames.TryGetValue(trimmed, out var named)) return named;
        if (int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            && Enum.IsDefined(typeof(ScreenOrientation), number))
            return (ScreenOrientation)number;
        throw new FormatException($"'{text}' is not a screen orientation");
    }

    /// <summary>A host record; null for the JSON text null. Invalid JSON is a <see cref="HostJsonException"/>.</summary>
    public static T? ReadRecord<T>(string? json) where T : class => HostJson.Read<T>(json);

    /// <summary>A host record that must be present: the JSON text null is a failure too.</summary>
    public static T ReadRequiredRecord<T>(string? json) where T : class =>
        HostJson.Read<T>(json) ?? throw new HostJsonException($"No {typeof(T).Name} in the JSON text null");
}
