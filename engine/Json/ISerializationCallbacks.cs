namespace Engine;

/// <summary>Lets a record lay out its saved fields before it is written and rebuild itself after it is read.</summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
