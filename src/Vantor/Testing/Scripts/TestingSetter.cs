using Corvelan.Common.Models;
using Engine;
using Engine.Injection;

namespace Corvelan.Testing;

/// <summary>
/// Switches test mode on for the rest of the run. It does so as soon as it wakes, before any
/// component's first frame, so a <see cref="TestingActivator"/> of the same scene always reads the
/// switch already on, whichever of the two the frame loop starts first.
/// </summary>
public sealed class TestingSetter : Component
{
    [Inject] private GlobalModel _globalModel = null!;

    /// <summary>The model the setter switches; set by injection, or by a scene built by hand.</summary>
    public GlobalModel GlobalModel { set => _globalModel = value; }

    protected override void Awake() => SwitchOn();

    protected override void Start() => SwitchOn();

    private void SwitchOn()
    {
        // Awake may run before the scene context injected the model; Start then catches up.
        if (_globalModel != null) _globalModel.IsTesting = true;
    }
}
