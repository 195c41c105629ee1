namespace Contrail.Engine.Physics;

public enum ForceMode
{
    /// <summary>A continuous force: scaled by the step length and divided by the mass.</summary>
    Force,

    /// <summary>A continuous acceleration: scaled by the step length, mass ignored.</summary>
    Acceleration,

    /// <summary>An instant change of momentum: divided by the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity.</summary>
    VelocityChange,
}
