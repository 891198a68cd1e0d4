/// <summary>The moments of a level that a player hears: raised where the level's components make them happen.</summary>
public enum GameEvent
{
    Gate,
    PickUp,
    WrongPickUp,
    Upgrade,
    GreenPass,
    Crash,
    Win,
    Loss,
}
