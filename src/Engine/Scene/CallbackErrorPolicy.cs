namespace Engine.Scene;

public enum CallbackErrorPolicy
{
    /// <summary>A failing callback stops the frame with a <see cref="CallbackException"/>.</summary>
    Throw,

    /// <summary>A failing callback is reported through <see cref="World.CallbackFailed"/> and the frame goes on.</summary>
    Report,
}
