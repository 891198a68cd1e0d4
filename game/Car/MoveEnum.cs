/// <summary>
/// Gates CarMove, which steers and advances the car only while Moving.
/// </summary>
public enum MoveEnum
{
    Idle = 0,
    Moving = 1,
    Exit = 2,
}
