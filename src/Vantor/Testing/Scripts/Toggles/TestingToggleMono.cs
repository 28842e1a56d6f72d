using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Testing.Toggles;

/// <summary>
/// Applies one testing switch to the objects and behaviours it lists, to one object found by name,
/// or, when it lists nothing and names nothing, to its own object. It follows changes only: the
/// switch's value when it starts is not applied.
/// </summary>
public sealed class TestingToggleMono : Component
{
    private ETestingToggle _testingToggle;
    private List<GameObject> _gameObjects = new();
    private List<Component> _components = new();
    private string? _gameObjectName;
    [Inject] private TestingTogglesModel _testingTogglesModel = null!;
    private GameObject? _gameObject;
    private IDisposable? _subscription;

    public ETestingToggle TestingToggle { get => _testingToggle; set => _testingToggle = value; }
    public List<GameObject> GameObjects { get => _gameObjects; set => _gameObjects = value ?? new(); }
    public List<Component> Components { get => _components; set => _components = value ?? new(); }
    public string? GameObjectName { get => _gameObjectName; set => _gameObjectName = value; }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(_gameObjectName)) _gameObject = GameObject.Find(_gameObjectName);
        _subscription = _testingTogglesModel.Toggles.ObserveReplace()
            .Where(e => e.Key == _testingToggle)
            .Subscribe(e => Apply(e.NewValue));
    }

    private void Apply(bool on)
    {
        if (_gameObjects.Count == 0 && _components.Count == 0 && string.IsNullOrEmpty(_gameObjectName))
            GameObject.SetActive(on);
        foreach (var go in _gameObjects)
            if (!go.IsDestroyed) go.SetActive(on);
        foreach (var c in _components)
            if (!c.IsDestroyed) c.Enabled = on;
        if (_gameObject is { IsDestroyed: false }) _gameObject.SetActive(on);
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
