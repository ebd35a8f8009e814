namespace Game.Scripts.Helpers;

/// <summary>How a drag's direction is reported.</summary>
public enum InputType
{
    /// <summary>Current position minus where the press began, in pixels.</summary>
    LocalJoystick = 0,

    /// <summary>Current position minus the centre of the screen, in pixels.</summary>
    ScreenSpace = 1,

    /// <summary>Current position divided by the screen size (0 … 1 on each axis).</summary>
    ScaledScreenSpace = 2,
}
