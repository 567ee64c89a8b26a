/*
 * Wraps one PhysicsWorld and supplies short calls that create static shapes, a floor and dynamic
 * balls in it. Step advances the world and appends the events of that step to Triggers and
 * Collisions; Run and RunUntil both go through Step, so the lists hold the history of a scenario.
 * A caller that steps W directly leaves those lists without the events. The caller owns the world
 * and must dispose the Sim.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small builder over the backend world for scenario tests.</summary>
internal sealed class Sim : IDisposable
{
    public const int World = 0;
    public const int Jelly = 9;
    public const int JellyInHole = 13;

    public Sim()
    {
        W = new PhysicsWorld();
    }

    public PhysicsWorld W { get; }

    public List<TriggerEvent> Triggers { get; } = [];
    public List<CollisionEvent> Collisions { get; } = [];

    public SimShape Static(ShapeGeometry geometry, Vector3 position, Quaternion? rotation = null, int layer = World, bool trigger = false)
    {
        var body = W.CreateBody(BodyKind.Static, position, rotation ?? Quaternion.Identity);
        return W.AddShape(body, geometry, ShapePose.Identity, layer, trigger);
    }

    /// <summary>
    /// The box is 1 thick and centred on its position, so its centre lies half a unit under the
    /// wanted surface: top 0 gives y = -0.5.
    /// </summary>
    public SimShape Floor(float top = 0, float size = 40, int layer = World) =>
        Static(new BoxGeometry(new Vector3(size, 1, size)), new Vector3(0, top - 0.5f, 0), layer: layer);

    public SimBody Ball(Vector3 position, float radius = 0.5f, float mass = 1, int layer = Jelly, BodyKind kind = BodyKind.Dynamic)
    {
        var body = W.CreateBody(kind, position, Quaternion.Identity);
        W.AddShape(body, new SphereGeometry(radius), ShapePose.Identity, layer);
        body.Mass = mass;
        return body;
    }

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            W.Step();
            // The world's event views cover only the latest step, so they are copied here before
            // the next step replaces them.
            Triggers.AddRange(W.TriggerEvents.ToArray());
            Collisions.AddRange(W.CollisionEvents.ToArray());
        }
    }

    public void Run(float seconds) => Step((int)MathF.Round(seconds / W.StepLength));

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; returns whether it did.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int max = (int)MathF.Round(seconds / W.StepLength);
        for (int i = 0; i < max; i++)
        {
            Step();
            if (done()) return true;
        }
        return false;
    }

    public void Dispose() => W.Dispose();

    public static Quaternion Tilt(float degreesAboutZ) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180);
}
