namespace StackSiege.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one fixed step (mass matters).</summary>
    Force,

    /// <summary>An instant impulse: velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration acting for one fixed step, whatever the mass.</summary>
    Acceleration,
}
