namespace Engine.Serialization;

/// <summary>
/// Lets a type keep state that cannot be saved as fields (a dictionary, say) by mirroring it into
/// saveable fields just before saving and rebuilding it just after loading.
/// </summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
