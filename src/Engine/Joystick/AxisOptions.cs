namespace Engine.Joystick;

/// <summary>The axes a joystick reports; the other one always reads 0 and the handle stays on the line.</summary>
public enum AxisOptions
{
    Both,
    Horizontal,
    Vertical,
}
