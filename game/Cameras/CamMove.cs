/*
 * Eases the camera towards a target once FollowWithOffset has stored their current gap, which
 * CarManager triggers at a throw point.
 */
using System.Numerics;
using Engine;

/// <summary>Follows the thrown-out driver at a fixed offset, in slow motion.</summary>
public class CamMove : Component
{
    public CamMoveOnSpline _camMoveOnSpline;
    public Follow _follow;
    public Vector3 offset;
    public Transform FollowObj;

    protected override void Update()
    {
        if (_follow != Follow.MoveWithOffset) return;
        Transform.Position = MathUtil.Lerp(Transform.Position, FollowObj.Position + offset, Time.DeltaTime * 10f);
    }

    public void FollowWithOffset(Transform _transform)
    {
        Time.TimeScale = 0.5f;
        // Idle stops CamMoveOnSpline's chase, which would otherwise keep pulling CurrentCam to the
        // spot behind the car.
        _camMoveOnSpline._camMove = CamMoveOnStart.Idle;
        FollowObj = _transform;
        offset = Transform.Position - _transform.Position;
        _follow = Follow.MoveWithOffset;
    }
}
