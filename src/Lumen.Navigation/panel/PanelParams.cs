namespace LumenNavigation;

/// <summary>A request to open a panel; panels with settings of their own subclass it.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string contentType) : base(contentType)
    {
    }

    /// <summary>A new parameters object of the same class with every field copied (references shared).</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
