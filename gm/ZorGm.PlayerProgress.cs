namespace ZorbitGM;

public partial class ZorGm
{
    /// <summary>The run's progress tracker, made when the facade is constructed; null before that.</summary>
    public static ZorGmPlayerProgress? PlayerProgress => State.PlayerProgress;
}
