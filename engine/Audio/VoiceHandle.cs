namespace Engine;

/// <summary>
/// One playing of a clip, for changing or stopping it later. A handle whose sound has ended (or was never
/// played, <see cref="None"/>) reaches nothing: the slot it named may play another sound by then, which
/// its generation tells apart.
/// </summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public static VoiceHandle None => default;
    public bool IsNone => Generation == 0;
}
