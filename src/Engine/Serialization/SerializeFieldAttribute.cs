namespace Engine.Serialization;

/// <summary>
/// Marks a non-public instance field for serialization. The field-based JSON writer and reader
/// (<see cref="JsonFields"/>) and the engine's template cloning serialize public instance fields and
/// the non-public ones carrying this attribute; <see cref="NonSerializedAttribute"/> excludes a field
/// either way. Works on auto-property backing fields with <c>[field: SerializeField]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
