using Engine.Reactive;

namespace Corvelan.Testing.Toggles;

/// <summary>
/// The run-wide testing switches, every one on from the start. Keys are never added or removed
/// after construction; each set of a value, even to the value it has, is a replace event.
/// </summary>
public sealed class TestingTogglesModel
{
    public readonly ReactiveDictionary<ETestingToggle, bool> Toggles = new();

    public TestingTogglesModel()
    {
        foreach (var toggle in Enum.GetValues<ETestingToggle>())
            if (toggle != ETestingToggle.None) Toggles.Add(toggle, true);
    }
}
