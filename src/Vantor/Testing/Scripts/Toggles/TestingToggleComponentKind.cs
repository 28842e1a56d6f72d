using System.Text.Json;
using Engine.Content;

namespace Corvelan.Testing.Toggles;

/// <summary>
/// The template component kind that puts a testing toggle on a node of an avatar:
/// <code>
/// { "Kind": "TestingToggle", "Path": "Hair", "Settings": { "Toggle": "Hair" } }
/// { "Kind": "TestingToggle", "Path": "", "Settings": { "Toggle": "Face", "ObjectName": "Some Object" } }
/// </code>
/// "Toggle" names the switch (any value but None, compared case-sensitively); "ObjectName", optional,
/// names one more object the toggle looks up at its first frame. Without a name the toggle governs its
/// own node. The toggle takes its model from the context that injects the instance.
/// </summary>
public static class TestingToggleComponentKind
{
    public const string Name = "TestingToggle";
    public const string ToggleSetting = "Toggle";
    public const string ObjectNameSetting = "ObjectName";

    /// <summary>Makes the kind known to <paramref name="registry"/> (once is enough; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry registry) =>
        registry.TryRegister(Name, context =>
        {
            ETestingToggle toggle = ETestingToggle.None;
            string? objectName = null;
            foreach (var setting in context.Settings.EnumerateObject())
            {
                switch (setting.Name)
                {
                    case ToggleSetting:
                        toggle = ParseToggle(context, setting.Value);
                        break;
                    case ObjectNameSetting:
                        objectName = setting.Value.ValueKind switch
                        {
                            JsonValueKind.String => setting.Value.GetString(),
                            JsonValueKind.Null => null,
                            _ => throw context.Error($"\"{ObjectNameSetting}\" is not a text"),
                        };
                        break;
                    default:
                        throw context.Error($"unknown setting '{setting.Name}'");
                }
            }
            if (toggle == ETestingToggle.None) throw context.Error($"\"{ToggleSetting}\" is missing");
            return (target, _) =>
            {
                var mono = target.AddComponent<TestingToggleMono>();
                mono.TestingToggle = toggle;
                mono.GameObjectName = objectName;
            };
        });

    private static ETestingToggle ParseToggle(ComponentLoadContext context, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { } text
            && Enum.TryParse<ETestingToggle>(text, ignoreCase: false, out var toggle)
            && toggle != ETestingToggle.None && Enum.IsDefined(toggle) && text == toggle.ToString())
            return toggle;
        var names = string.Join(", ", Enum.GetNames<ETestingToggle>().Where(n => n != nameof(ETestingToggle.None)));
        throw context.Error($"\"{ToggleSetting}\" is not one of {names}");
    }
}
