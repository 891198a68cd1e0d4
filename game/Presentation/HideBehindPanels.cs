using Engine;

/// <summary>
/// Hides the countdown while a win or fail panel is up: the count may still run on beside the panel,
/// but its big digits must not sit on top of it. Only what is shown changes; the countdown's own state
/// is left alone.
/// </summary>
public class HideBehindPanels : Component
{
    public GameObject[] Hidden = [];
    public GameObject[] Panels = [];

    protected override void LateUpdate()
    {
        foreach (var panel in Panels)
        {
            if (!panel.ActiveSelf) continue;
            foreach (var hidden in Hidden) hidden.SetActive(false);
            return;
        }
    }
}
