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
            var settings = context.ReadSettings();
            foreach (var (name, _) in settings.Fields())
                if (name is not (ToggleSetting or ObjectNameSetting)) throw context.Error($"unknown setting '{name}'");
            var toggle = ParseToggle(settings.Required(ToggleSetting));
            string? objectName = settings.Text(ObjectNameSetting);
            return (target, _) =>
            {
                var mono = target.AddComponent<TestingToggleMono>();
                mono.TestingToggle = toggle;
                mono.GameObjectName = objectName;
            };
        });

    private static ETestingToggle ParseToggle(ContentJson value)
    {
        if (value.Kind == JsonValueKind.String && value.Text() is var text
            && Enum.TryParse<ETestingToggle>(text, ignoreCase: false, out var toggle)
            && toggle != ETestingToggle.None && Enum.IsDefined(toggle) && text == toggle.ToString())
            return toggle;
        var names = string.Join(", ", Enum.GetNames<ETestingToggle>().Where(n => n != nameof(ETestingToggle.None)));
        throw value.Error($"is not one of {names}");
    }
}
