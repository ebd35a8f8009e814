using Engine.Input;
using Engine.Scene;

namespace LumenNavigation;

/// <summary>
/// Hands every press of the Escape key or of the window's back action to <see cref="Nav.HandleEscapeButton"/>,
/// once per press; both going down in one frame count as one press.
/// </summary>
public sealed class EscapeButtonListener : Behaviour
{
    protected override void Update()
    {
        var input = InputSystem.For(GameObject.World);
        if (input.KeyWentDown(Key.Escape) || input.KeyWentDown(Key.Back)) Nav.HandleEscapeButton();
    }
}
