using System.Numerics;
using Engine;

/// <summary>
/// What a player can see on the screen: a point is seen when it lies inside the camera's view and nearer
/// than the fog has half hidden it. Other objects in front of it do not hide it.
/// </summary>
public readonly struct CameraSight
{
    readonly Vector3 _position;
    readonly Quaternion _inverse;
    readonly float _tanHalfHeight;
    readonly float _tanHalfWidth;
    readonly float _farthest;

    public CameraSight(Camera camera)
    {
        var transform = camera.Transform;
        _position = transform.Position;
        _inverse = Quaternion.Inverse(transform.Rotation);
        _tanHalfHeight = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        _tanHalfWidth = _tanHalfHeight * Screen.Width / System.Math.Max(1, Screen.Height);
        _farthest = MathF.Min(camera.FarClip, (RenderSettings.FogStart + RenderSettings.FogEnd) * 0.5f);
    }

    public bool Sees(Vector3 point)
    {
        var local = Vector3.Transform(point - _position, _inverse);
        return local.Z > 0f && local.Z < _farthest
               && MathF.Abs(local.X) <= local.Z * _tanHalfWidth
               && MathF.Abs(local.Y) <= local.Z * _tanHalfHeight;
    }
}
