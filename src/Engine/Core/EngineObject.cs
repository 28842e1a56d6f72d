namespace Engine;

/// <summary>Base of everything that lives in the scene graph and can be destroyed.</summary>
public abstract class EngineObject
{
    private string _name = "";
    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object was destroyed; destroyed objects count as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys a game object (with its children) or a component, at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    /// <summary>
    /// Destroys an object at the end of the current frame (after the late updates, before drawing)
    /// while an engine runtime runs; at once when none does. Until then the object lives on.
    /// </summary>
    public static void DestroyAtEndOfFrame(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (EngineRuntime.Current is { } rt) rt.Loop.DestroyAtEndOfFrame(obj);
        else Destroy(obj);
    }

    /// <summary>True when the reference is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The object itself unless it is null or destroyed.</summary>
    public static T? Alive<T>(this T? obj) where T : EngineObject => obj is null || obj.IsDestroyed ? null : obj;
}
