using Engine;
using Engine.Rendering;

namespace Corvelan.Common.BodyTrim;

/// <summary>Writes fixed trim values into materials when its values are edited; no run-time behaviour.</summary>
public sealed class BodyTrimSetter : Component
{
    public float _maxDistBody;
    public float _maxDistArms;
    public float _maxXLeftArm;
    public float _minXRightArm;
    public List<Material> _materials = new();

    /// <summary>The edit hook: every material, in list order, gets the four values.</summary>
    public void OnValidate()
    {
        foreach (var m in _materials)
        {
            if (m == null || m.IsDestroyed) continue;
            m.SetFloat(BodyTrimProperties.MaxDistBody, _maxDistBody);
            m.SetFloat(BodyTrimProperties.MaxDistArms, _maxDistArms);
            m.SetFloat(BodyTrimProperties.MaxXLeftArm, _maxXLeftArm);
            m.SetFloat(BodyTrimProperties.MinXRightArm, _minXRightArm);
        }
    }
}
