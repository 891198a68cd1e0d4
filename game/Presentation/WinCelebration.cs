using Engine;

/// <summary>Fires the confetti at the finish once the level is won.</summary>
public class WinCelebration : Component
{
    /// <summary>Bursts waiting at their places, inactive until the win.</summary>
    public GameObject[] Confetti = [];

    bool _fired;

    protected override void LateUpdate()
    {
        if (_fired || GameManager.instance == null || !GameManager.instance.PlayerWonAlready) return;
        _fired = true;
        foreach (var burst in Confetti) burst.SetActive(true);
    }
}
