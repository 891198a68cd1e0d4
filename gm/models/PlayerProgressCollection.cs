namespace ZorbitGM;

/// <summary>The stopped steps of one send, written to JSON as the request's records.</summary>
public class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();
}
