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
    private GlobalModel? _globalModel;

    /// <summary>Injected by the scene's context before any component of the scene starts; switches test mode on at once.</summary>
    [Inject]
    private GlobalModel InjectedGlobalModel
    {
        set
        {
            _globalModel = value;
            value.IsTesting = true;
        }
    }

    protected override void Start()
    {
        if (_globalModel != null) _globalModel.IsTesting = true;
    }
}
