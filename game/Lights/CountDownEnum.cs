/// <summary>
/// Phases of the countdown in CountDownManager; Idle and End do nothing in its Update.
/// </summary>
public enum CountDownEnum
{
    Idle = 0,
    Counting = 1,
    CountingIndicator = 2,
    Last3 = 3,
    Last2 = 4,
    Last = 5,
    End = 6,
}
