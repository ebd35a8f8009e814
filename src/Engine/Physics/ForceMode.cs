namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector; everything added takes effect at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: the velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration acting for one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An instant push: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
