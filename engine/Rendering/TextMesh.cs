namespace Engine;

/// <summary>Text standing in the scene at its object's position, facing the camera.</summary>
public sealed class TextMesh : Component
{
    public string Text = "";

    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.5f;

    public Color Color = Color.White;
}
