using System.Numerics;
using Engine;

/// <summary>
/// The intro flight: the camera flies back along a path towards the car; once it no longer gets closer to
/// its spot behind the car it starts the car and from then on keeps the camera at that spot.
/// </summary>
public class CamMoveOnSpline : Component
{
    public CamMoveOnStart _camMove;
    public SplinePositioner _splinePositioner;
    public double MovePercent = 0.1;
    public double BackMoveSpeed;
    public Transform CamCarPos;
    public Transform CurrentCam;
    public Transform CamPlace;
    public float DistanceValueForStop;
    public float _DistanceBetweenCamPlaceAndCam;
    public float DistanceSaver = 10f;
    public CarMove _carMove;

    protected override void Start() => _splinePositioner = GetComponent<SplinePositioner>();

    protected override void Update()
    {
        switch (_camMove)
        {
            case CamMoveOnStart.BackWard:
                MovePercent += BackMoveSpeed * Time.DeltaTime / -10.0;
                _splinePositioner.SetPercent(MovePercent);
                float d = Vector3.Distance(CurrentCam.Position, CamCarPos.Position);
                _DistanceBetweenCamPlaceAndCam = d;
                Chase(CamPlace);
                if (d < DistanceValueForStop)
                {
                    if (d < DistanceSaver) DistanceSaver = d;
                    else
                    {
                        Log.Info("CamCloseEnough");
                        _camMove = CamMoveOnStart.OnWard;
                        _carMove._moveEnum = MoveEnum.Moving;
                    }
                }
                break;
            case CamMoveOnStart.OnWard:
                Chase(CamCarPos);
                break;
        }
    }

    void Chase(Transform target)
    {
        float t = Time.DeltaTime * 10f;
        CurrentCam.Position = MathUtil.Lerp(CurrentCam.Position, target.Position, t);
        CurrentCam.Rotation = MathUtil.Lerp(CurrentCam.Rotation, target.Rotation, t);
    }
}
