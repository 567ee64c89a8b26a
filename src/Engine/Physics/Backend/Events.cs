using System.Numerics;

namespace Wobblepath.Engine.Physics;

/// <summary>Two colliders, the one created first in <see cref="A"/>; equal by identity of both.</summary>
internal readonly struct ShapePair : IEquatable<ShapePair>
{
    private ShapePair(SimShape a, SimShape b)
    {
        A = a;
        B = b;
    }

    public SimShape A { get; }
    public SimShape B { get; }

    private ulong Key => ((ulong)(uint)A.Id << 32) | (uint)B.Id;

    public static ShapePair Of(SimShape x, SimShape y) => x.Id < y.Id ? new(x, y) : new(y, x);

    public bool Equals(ShapePair other) => Key == other.Key;
    public override bool Equals(object? obj) => obj is ShapePair p && Equals(p);
    public override int GetHashCode() => Key.GetHashCode();

    public static int Compare(ShapePair x, ShapePair y) => x.Key.CompareTo(y.Key);
}

internal readonly record struct TriggerEvent(ShapePair Pair, bool Entered);

/// <summary>
/// A collider pair that started touching in the last step. <see cref="Normal"/> points from A towards B;
/// <see cref="RelativeVelocity"/> is B's velocity minus A's when the contact was found, before it was solved.
/// </summary>
internal readonly record struct CollisionEvent(ShapePair Pair, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

/// <summary>A ray hit on a solid collider.</summary>
internal readonly record struct ShapeHit(SimShape Shape, Vector3 Point, Vector3 Normal, float Distance);
