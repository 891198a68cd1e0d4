using Engine;

/// <summary>
/// Shows only the icon of the kind that is wanted now. The gate choice shows the chosen kind's icon and
/// leaves the other as it was, so after a second gate both would be up and the one drawn on top would
/// win, whichever it is.
/// </summary>
public class WantedKindIcon : Component
{
    public GameObject PilImage;
    public GameObject BidonImage;

    protected override void LateUpdate()
    {
        var flow = GameManager.instance;
        if (flow == null || !(PilImage.ActiveSelf || BidonImage.ActiveSelf)) return;
        PilImage.SetActive(flow.CurrentCollectiblePil);
        BidonImage.SetActive(!flow.CurrentCollectiblePil);
    }
}
