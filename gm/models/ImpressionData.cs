using Engine;

namespace ZorbitGM;

/// <summary>The impressions of one ad network and ad unit format; the short member names are what is stored and sent.</summary>
[Serializable]
public struct ImpressionData
{
    [SerializeField] string? n;
    [SerializeField] string? f;
    [SerializeField] int c;
    [SerializeField] float r;

    public ImpressionData(string? adNetwork, string? adUnitFormat, int watchCount, float adRevenue)
    {
        n = adNetwork;
        f = adUnitFormat;
        c = watchCount;
        r = adRevenue;
    }

    public string? AdNetwork { readonly get => n; set => n = value; }
    public string? AdUnitFormat { readonly get => f; set => f = value; }
    public int WatchCount { readonly get => c; set => c = value; }
    public float AdRevenue { readonly get => r; set => r = value; }
}
