namespace StackSiege.Platform.Physics;

/// <summary>The geometric kind of a <see cref="PhysicsShape"/>.</summary>
public enum PhysicsShapeKind
{
    /// <summary>An oriented box: <see cref="PhysicsShape.Size"/>, rotated by the shape's rotation.</summary>
    Box,

    /// <summary>A sphere: <see cref="PhysicsShape.Radius"/>.</summary>
    Sphere,

    /// <summary>
    /// The character controller's capsule: <see cref="PhysicsShape.Radius"/> and total
    /// <see cref="PhysicsShape.Height"/>, always upright along world y.
    /// </summary>
    Capsule,
}
