using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Sets how many screen pixels a unit of its canvas covers, so that a UI laid out for one resolution
/// looks the same on others. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the factor blends,
/// on a logarithmic scale, the width ratio (match 0) and the height ratio (match 1) to the reference.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float _constantScaleFactor = 1f;
    private Vec2 _referenceResolution = new(1080f, 1920f);
    private float _matchWidthOrHeight = 0.5f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            SceneChanges.Bump();
        }
    }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor
    {
        get => _constantScaleFactor;
        set
        {
            _constantScaleFactor = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor is a positive number.");
            SceneChanges.Bump();
        }
    }

    /// <summary>The resolution the UI was laid out for (portrait phone by default).</summary>
    public Vec2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution has a positive width and height.");
            SceneChanges.Bump();
        }
    }

    /// <summary>0 follows the screen's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The width/height match lies in 0 … 1.");
            SceneChanges.Bump();
        }
    }

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScaleFactor;
        var widthLog = MathF.Log2(screenWidth / _referenceResolution.X);
        var heightLog = MathF.Log2(screenHeight / _referenceResolution.Y);
        return MathF.Pow(2f, widthLog + (heightLog - widthLog) * _matchWidthOrHeight);
    }
}
