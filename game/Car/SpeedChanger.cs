using Engine;

/// <summary>A two-sided gate across the road; its sides are triggers tagged "Left" and "Right".</summary>
public class SpeedChanger : Component
{
    public TextMesh[] TextMeshes = [];
    public MeshCollider[] colliders = [];

    public void Interactive(int ID)
    {
        GameObject.SetActive(false);
        foreach (var collider in colliders) collider.Enabled = false;
    }

    protected override void OnValidate()
    {
        foreach (var label in TextMeshes) label.Text = "";
    }
}
