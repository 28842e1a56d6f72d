using Corvelan.Common.Models;
using Engine;
using Engine.Injection;

namespace Corvelan.Testing;

/// <summary>Shows its object only in test mode; reads the switch once, at its first frame.</summary>
public sealed class TestingActivator : Component
{
    [Inject] private GlobalModel _globalModel = null!;

    protected override void Start() => GameObject.SetActive(_globalModel.IsTesting);
}
