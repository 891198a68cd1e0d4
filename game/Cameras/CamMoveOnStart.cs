/// <summary>
/// Selects what CamMoveOnSpline.Update does each frame; Idle and End move nothing.
/// </summary>
public enum CamMoveOnStart
{
    Idle = 0,
    BackWard = 1,
    OnWard = 2,
    End = 3,
}
