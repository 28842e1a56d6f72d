using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.UI;
using R3;

namespace Corvelan.Common.Utilities;

/// <summary>Scene-object and reactive-value extensions.</summary>
public static class Extensions
{
    /// <summary>
    /// Moves a new object into the scene that holds <paramref name="context"/>: parents it to the
    /// context's object and unparents it again, both keeping its world pose.
    /// </summary>
    public static Transform SetScene(this Transform transform, SceneContext context)
    {
        transform.SetParent(context.Transform, worldPositionStays: true);
        transform.SetParent(null, worldPositionStays: true);
        return transform;
    }

    public static GameObject SetScene(this GameObject gameObject, SceneContext context)
    {
        gameObject.Transform.SetScene(context);
        return gameObject;
    }

    public static Vector2 xz(this Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The dropdown's chosen index: on each subscription the current index first, then every index
    /// the dropdown reports as changed, until the subscription is disposed.
    /// </summary>
    public static Observable<int> OnValueChangedAsObservable(this Dropdown dropdown) =>
        Observable.Defer(() => dropdown.OnValueChanged.Prepend(dropdown.Value));

    /// <summary>Sets the value when the property exists; subscribers hear of it only if it differs.</summary>
    public static bool TrySet<T>(this ReactiveProperty<T>? property, T value)
    {
        if (property == null) return false;
        property.Value = value;
        return true;
    }
}
