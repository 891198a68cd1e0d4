/*
 * Wraps the impression records in one serializable object whose list starts empty.
 */
namespace ZorbitGM;

[Serializable]
public class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();
}
