namespace Engine.Rendering;

/// <summary>Something drawn with materials: one material slot per sub-mesh.</summary>
public abstract class Renderer : Component
{
    private Material?[] _sharedMaterials = Array.Empty<Material?>();

    /// <summary>
    /// A copy of the material slots. Empty slots are null; a slot whose material was destroyed still
    /// holds that (destroyed) material, which the renderer treats as empty. Setting copies the array.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The first slot's material, or null; setting it replaces the first slot (making one if there is none).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0].Alive() : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            else _sharedMaterials = (Material?[])_sharedMaterials.Clone();
            _sharedMaterials[0] = value;
        }
    }

    /// <summary>The slots without copying, for drawing (a slot may hold a destroyed material: check with Alive).</summary>
    public ReadOnlySpan<Material?> MaterialSlots => _sharedMaterials;

    /// <summary>Draw order among objects of the same material queue; lower first.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>Draws a particle system; kept as data (the desktop renderer does not draw particles).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}

/// <summary>Draws a trail behind a moving object; kept as data (not drawn on the desktop).</summary>
public sealed class TrailRenderer : Renderer
{
}

/// <summary>Draws a polyline; kept as data (not drawn on the desktop).</summary>
public sealed class LineRenderer : Renderer
{
}
