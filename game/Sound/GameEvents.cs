using System;
using Engine;

/// <summary>
/// The level's moments for whoever listens beside the components that make them (the sound cues), so
/// those components only raise a moment and need not know who hears it.
/// </summary>
public static class GameEvents
{
    // Each engine run has its own listeners, so runs side by side never hear each other's level.
    static readonly RunLocal<Action<GameEvent>> _listeners = new();

    public static event Action<GameEvent> Raised
    {
        add => _listeners.Value += value;
        remove => _listeners.Value -= value;
    }

    public static void Raise(GameEvent moment) => _listeners.Value?.Invoke(moment);
}
