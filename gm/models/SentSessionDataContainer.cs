/*
 * Holds session records in one list that both members return, so changes through either show in
 * both.
 */
namespace ZorbitGM;

[Serializable]
public class SentSessionDataContainer
{
    public List<SentSessionData> impressionDataList = new();

    public List<SentSessionData> SentImpressionDataList => impressionDataList;
}
