namespace LumenNavigation;

/// <summary>A list of content types, as scene data.</summary>
[Serializable]
public class ListContainer
{
    public ListContainer()
    {
    }

    public ListContainer(params string[] list) => List = [.. list];

    public List<string> List { get; set; } = [];
}
