using LumenUtils;

namespace LumenGM.Models;

/// <summary>Steps by name or by key, stored as the parallel arrays "m_keys" and "m_values".</summary>
[Serializable]
public sealed class PlayerProgressDictionary : SerializableDictionary<string, PlayerProgress>;
