using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Testing.Toggles;

/// <summary>
/// Applies one testing switch to objects and behaviours: the listed objects are activated and
/// the listed behaviours enabled while the switch is true, and the object named by
/// <see cref="GameObjectName"/> (looked up once, at the first frame) too. With no lists and no name
/// it governs its own object. It follows each setting of its switch from its first frame on; the
/// value the switch has then is not applied. A toggle that was never injected does nothing.
/// </summary>
public sealed class TestingToggleMono : Component
{
    private ETestingToggle _testingToggle;
    private List<GameObject> _gameObjects = new();
    private List<Component> _components = new();
    private string? _gameObjectName;
    [Inject] private TestingTogglesModel? _testingTogglesModel = null;
    private GameObject? _gameObject;
    private IDisposable? _subscription;

    public ETestingToggle TestingToggle { get => _testingToggle; set => _testingToggle = value; }
    public List<GameObject> GameObjects { get => _gameObjects; set => _gameObjects = value ?? new(); }
    public List<Component> Components { get => _components; set => _components = value ?? new(); }
    public string? GameObjectName { get => _gameObjectName; set => _gameObjectName = value; }

    protected override void Start()
    {
        // Content shown outside an injecting context (a demo scene instantiating a template by hand)
        // has no switches to follow; the toggle then stays inert instead of failing its object.
        if (_testingTogglesModel == null) return;
        if (!string.IsNullOrEmpty(_gameObjectName)) _gameObject = GameObject.Find(_gameObjectName);
        _subscription = _testingTogglesModel.Toggles.ObserveReplace()
            .Where(this, static (e, self) => e.Key == self._testingToggle)
            .Subscribe(this, static (e, self) => self.Apply(e.NewValue));
    }

    private void Apply(bool value)
    {
        if (_gameObjects.Count == 0 && _components.Count == 0 && string.IsNullOrEmpty(_gameObjectName))
            GameObject.SetActive(value);
        foreach (var go in _gameObjects)
            if (!go.IsDestroyed) go.SetActive(value);
        foreach (var c in _components)
            if (!c.IsDestroyed) c.Enabled = value;
        if (_gameObject is { IsDestroyed: false } named) named.SetActive(value);
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
