using Engine.Reactive;

namespace Corvelan.Testing.Toggles;

/// <summary>
/// The testing switches for the whole run: one entry for every switch but None, each true from the
/// start. Writers only set existing keys, so every change (even to the same value) is a replace event.
/// </summary>
public class TestingTogglesModel
{
    public readonly ReactiveDictionary<ETestingToggle, bool> Toggles;

    public TestingTogglesModel()
    {
        Toggles = new ReactiveDictionary<ETestingToggle, bool>();
        foreach (var toggle in Enum.GetValues<ETestingToggle>())
            if (toggle != ETestingToggle.None) Toggles.Add(toggle, true);
    }
}
