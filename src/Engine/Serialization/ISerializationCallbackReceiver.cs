namespace Karst.Engine.Serialization;

/// <summary>
/// A stored record or component that keeps derived state: it prepares its stored fields before they
/// are written and rebuilds itself after they are read (a dictionary kept as two lists, say).
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
