using LumenUtils;

namespace LumenNavigation;

/// <summary>Panel content type → the popup types that may appear on that panel.</summary>
[Serializable]
public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>;
