namespace ZorbitGM;

public partial class ZorGm
{
    /// <summary>The run's attribute reporter, made with the facade; the game reports push tokens, A/B attributes and ad impressions through it.</summary>
    public static ZorGmReporting? Reporting => State.Reporting;
}
