namespace Engine;

/// <summary>Draws a mesh with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Component
{
    Material[] _materials = [];

    public Mesh? Mesh;

    /// <summary>A copy of the material slots; change the copy and assign it back to change the slots.</summary>
    public Material[] Materials
    {
        get => (Material[])_materials.Clone();
        set => _materials = (Material[])value.Clone();
    }

    /// <summary>The material of slot 0.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) _materials = [];
            else if (_materials.Length == 0) _materials = [value];
            else
            {
                var copy = (Material[])_materials.Clone();
                copy[0] = value;
                _materials = copy;
            }
        }
    }

    /// <summary>The slots themselves, for drawing; not to be changed.</summary>
    public IReadOnlyList<Material> MaterialSlots => _materials;

    public bool CastShadows = true;
}
