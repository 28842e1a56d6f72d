using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Corvelan.Common.BodyTrim;

/// <summary>
/// Animates three trim values of the materials back and forth for as long as its object lives,
/// from its first frame on. Each input's tween is kept in its own handle, so starting again kills
/// the running one first.
/// </summary>
public sealed class BodyTrimTween : Component
{
    public BodyTrimTweenInput _maxDistBody = new() { PropertyName = BodyTrimProperties.MaxDistBody };
    public BodyTrimTweenInput _maxXLeftArm = new() { PropertyName = BodyTrimProperties.MaxXLeftArm };
    public BodyTrimTweenInput _minXRightArm = new() { PropertyName = BodyTrimProperties.MinXRightArm };
    public List<Material> _materials = new();

    private Tween? _tween_MaxDistBody;
    private Tween? _tween_MaxXLeftArm;
    private Tween? _tween_MinXRightArm;

    protected override void Start() => Tween();

    /// <summary>(Re)starts the three tweens.</summary>
    public void Tween()
    {
        Tween(ref _tween_MaxDistBody, _maxDistBody);
        Tween(ref _tween_MaxXLeftArm, _maxXLeftArm);
        Tween(ref _tween_MinXRightArm, _minXRightArm);
    }

    /// <summary>The running tweens, in input order (null where none runs).</summary>
    public (Tween? MaxDistBody, Tween? MaxXLeftArm, Tween? MinXRightArm) Handles() => (_tween_MaxDistBody, _tween_MaxXLeftArm, _tween_MinXRightArm);

    private void Tween(ref Tween? tween, BodyTrimTweenInput input)
    {
        tween?.Kill();
        var materials = _materials;
        string property = input.PropertyName;
        tween = Tweens.Float(input.From, input.To, input.Duration, value =>
            {
                for (int i = 0; i < materials.Count; i++)
                    if (materials[i] is { IsDestroyed: false } m) m.SetFloat(property, value);
            })
            .SetEase(input.Ease)
            .SetDelay(input.Delay)
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(GameObject);
    }
}
