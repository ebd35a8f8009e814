namespace Engine.Scene;

/// <summary>Where a behaviour is in its life, so that "has it started?" is a value rather than a guess from flags.</summary>
public enum LifeStage
{
    /// <summary>Added to an object that has never been active: nothing has been called yet.</summary>
    Created,

    /// <summary><c>Awake</c> has run.</summary>
    Awoken,

    /// <summary><c>Start</c> has run: the behaviour takes part in frame updates.</summary>
    Started,

    /// <summary><c>OnDestroy</c> has run.</summary>
    Destroyed,
}
