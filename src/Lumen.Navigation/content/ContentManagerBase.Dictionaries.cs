using LumenUtils;

namespace LumenNavigation;

public abstract partial class ContentManagerBase
{
    /// <summary>UI variation name → the content definitions of that variation.</summary>
    [Serializable]
    public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>;

    /// <summary>Content type → the view placed in the scene for it.</summary>
    [Serializable]
    public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>;
}
