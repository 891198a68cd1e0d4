/// <summary>
/// Gates CamMove.Update, which moves the camera only under MoveWithOffset.
/// </summary>
public enum Follow
{
    Idle = 0,
    MoveWithOffset = 1,
    MoveTransform = 2,
}
