using Engine;

namespace ZorbitGM;

/// <summary>One session-data record waiting for the tracker to accept it: its key, seconds played and impression text.</summary>
[Serializable]
public struct SentSessionData
{
    [SerializeField] string? k;
    [SerializeField] int d;
    [SerializeField] string? i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public string? Key { readonly get => k; set => k = value; }
    public int Duration { readonly get => d; set => d = value; }
    public string? ImpressionData { readonly get => i; set => i = value; }
}
