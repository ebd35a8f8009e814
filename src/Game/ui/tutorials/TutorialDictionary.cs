using LumenUtils;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>The tutorial objects by their gesture.</summary>
[Serializable]
public sealed class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>;
