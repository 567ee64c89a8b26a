namespace Wobblepath.Engine.Physics;

/// <summary>How a pushed vector changes a body's velocity in the coming step.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons acting over the whole step: dv = F·dt / m.</summary>
    Continuous,
    /// <summary>An acceleration acting over the whole step, mass ignored: dv = a·dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: dv = J / m.</summary>
    Impulse,
    /// <summary>An instant velocity change, mass ignored: dv = v.</summary>
    VelocityChange,
}
