using Engine.Input;
using Engine.Scene;

namespace LumenNavigation;

/// <summary>Hands every press of the Escape key to <see cref="Nav.HandleEscapeButton"/>, once per press.</summary>
public sealed class EscapeButtonListener : Behaviour
{
    protected override void Update()
    {
        if (InputSystem.For(GameObject.World).KeyWentDown(Key.Escape)) Nav.HandleEscapeButton();
    }
}
