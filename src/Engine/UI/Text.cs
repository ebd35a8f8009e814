namespace Engine.UI;

/// <summary>
/// A line or block of text in its element's rectangle. Texts let raycasts through unless told otherwise,
/// so that labels never steal the press from the button or area under them.
/// </summary>
public sealed class Text : Graphic
{
    // Set from characters, the text keeps them here and makes its string only when it is read: a count
    // that changes every frame then makes no text nobody looks at, and one per change at most.
    private char[] _chars = [];
    private int _charCount;
    private string? _value = "";
    private float _fontSize = 32f;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value ??= new string(_chars, 0, _charCount);
        set => _value = value ?? "";
    }

    /// <summary>Shows these characters; the same characters as shown keep the text as it is.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Shown)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 2 * _chars.Length)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _value = null;
    }

    /// <summary>Shows what <paramref name="other"/> shows, sharing its string when it has one rather than making one.</summary>
    public void ShowTextOf(Text other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other._value is { } value) _value = value;
        else SetChars(other.Shown);
    }

    /// <summary>The characters shown, read without making a string: what the renderer draws.</summary>
    public ReadOnlySpan<char> Shown => _value is null ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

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
