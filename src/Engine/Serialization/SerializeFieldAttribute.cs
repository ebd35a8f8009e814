namespace Engine.Serialization;

/// <summary>Marks a private field as part of an object's saved state (copied by cloning and by the field-based JSON writer).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
