namespace Engine.Serialization;

/// <summary>
/// Lets a serializable object prepare its fields before it is written and rebuild derived state after
/// it has been read, e.g. a dictionary kept as two parallel key and value lists. Called by the
/// field-based JSON writer and reader (<see cref="JsonFields"/>) and by the engine's template cloning,
/// for the top-level object and every nested one.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called just before the object's fields are read for writing.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after all of the object's fields have been set from the serialized form.</summary>
    void OnAfterDeserialize();
}
