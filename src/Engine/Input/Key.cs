namespace Engine.Input;

/// <summary>The keyboard keys the engine tracks. Values run from 0 without gaps: they index the key tables.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>The window's back action: a mouse's back button, or a device's back key where there is one.</summary>
    Back,
}
