namespace Engine;

/// <summary>
/// Behaviour attached to a game object. Callbacks: <see cref="Awake"/> when added (or when the
/// object first becomes active), <see cref="Start"/> before its first update, <see cref="Update"/>
/// and <see cref="LateUpdate"/> every frame while enabled and active, <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private CancellationTokenSource? _destroyCts;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }

    /// <summary>Cancelled when this component or its object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => (_destroyCts ??= IsDestroyed ? CancelledSource() : new CancellationTokenSource()).Token;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is { ActiveInHierarchy: true } && Awoken)
            {
                if (value) SafeCall(OnEnable); else SafeCall(OnDisable);
            }
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && _gameObject is { ActiveInHierarchy: true };

    internal void Attach(GameObject go) => _gameObject = go;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Does this type override Update or LateUpdate? Used to keep the frame loop lean.</summary>
    internal bool WantsUpdate => Overrides(nameof(Update));
    internal bool WantsLateUpdate => Overrides(nameof(LateUpdate));

    private bool Overrides(string method)
    {
        var m = GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal void InvokeAwake() { if (Awoken) return; Awoken = true; SafeCall(Awake); if (IsActiveAndEnabled) SafeCall(OnEnable); }
    internal void InvokeStart() { if (Started) return; Started = true; SafeCall(Start); }
    // written out (not through SafeCall) so the per-frame calls allocate no delegate
    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
    internal void InvokeEnable() { if (Awoken && _enabled) SafeCall(OnEnable); }
    internal void InvokeDisable() { if (Awoken && _enabled) SafeCall(OnDisable); }
    internal void InvokeFocus(bool focus) => SafeCall(() => OnApplicationFocus(focus));
    internal void InvokePause(bool pause) => SafeCall(() => OnApplicationPause(pause));

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_gameObject != null && _gameObject.IsDestroyed == false)
        {
            _gameObject.RemoveComponentInternal(this);
        }
        FinishDestroy();
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        if (Awoken && IsActiveAndEnabled) SafeCall(OnDisable);
        IsDestroyed = true;
        try { _destroyCts?.Cancel(); } catch { }
        if (Awoken) SafeCall(OnDestroy);
        EngineRuntime.Current?.Loop.Unregister(this);
    }

    private static CancellationTokenSource CancelledSource() { var c = new CancellationTokenSource(); c.Cancel(); return c; }

    private void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
}
