namespace ZorbitGM;

/// <summary>The few settings the game's makers set on the client host.</summary>
[Serializable]
public class GameSettings
{
    public string AppStoreId = "";
    public bool PersistentProgressEnabled;
    public bool SubscriptionEnabled;
    public bool LegacyMarketingEnabled;
}
