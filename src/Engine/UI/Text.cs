namespace Engine.UI;

/// <summary>
/// A line or block of text in its element's rectangle. Texts let raycasts through unless told otherwise,
/// so that labels never steal the press from the button or area under them.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 32f;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is a positive number.");
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>The font's name for the renderer; none uses its default font.</summary>
    public string? Font { get; set; }
}
