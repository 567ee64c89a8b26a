/*
 * Keeps a scene's components and its physics world in step. Bodies and colliders enter through
 * Ensure and Add, and Attach decides which simulated body carries each collider, making a static
 * one where no active body is found. Version numbers tell moves made by code from poses the step
 * wrote itself: the pull acts on a transform whose version differs from the synced one, and the
 * push records the new versions after writing. Events go out last, so receivers see transforms
 * that already hold the step's result.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// A scene's physics: maps its bodies, colliders and springs onto the backend world and runs one
/// world step per fixed step, after the components' physics-step hooks (so forces they add act in
/// that same step). Each step: transforms changed by code teleport their bodies and layers are read
/// from the objects, the world steps, poses are written back into the transforms, then trigger and
/// contact events are delivered in a stable order.
/// </summary>
public sealed class PhysicsModule : SceneModule
{
    /// <summary>
    /// Hosts that already know this module type. The keys are weak, so an entry does not keep a
    /// finished host alive, even though its value is the host itself.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, object> registered = new();

    private readonly List<PhysicsBody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> scratch = [];
    /// <summary>
    /// Set when a body is added; the next push then sorts the list by depth and clears it.
    /// </summary>
    private bool bodyOrderDirty;

    public PhysicsModule(Scene scene) : base(scene)
    {
        World = new PhysicsWorld { StepLength = FrameClock.PhysicsStep };
        // A scene without a physics section gets the defaults, where every pair of layers touches.
        // A malformed section throws here, so the module is not made.
        Settings = scene.Settings.TryGetValue(PhysicsSettings.SectionName, out var json)
            ? PhysicsSettings.FromJson(json)
            : new PhysicsSettings();
        World.SetLayers(Settings.Layers);
    }

    /// <summary>Physics runs before the other modules' steps.</summary>
    public override int Order => -100;

    internal PhysicsWorld World { get; }

    /// <summary>The settings in force; after changing them in place, call <see cref="ApplySettings"/>.</summary>
    public PhysicsSettings Settings { get; private set; }

    /// <summary>
    /// Also works with the present Settings object after an in-place change: the world is handed
    /// the layers again.
    /// </summary>
    public void ApplySettings(PhysicsSettings settings)
    {
        Settings = settings;
        World.SetLayers(settings.Layers);
    }

    /// <summary>The scene's physics module, registering the module type with the running host if needed.</summary>
    public static PhysicsModule Of(Scene scene)
    {
        if (scene.TryGetModule<PhysicsModule>(out var module)) return module;
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
        // Reached only when the scene has no module yet. The table keeps a second scene under the
        // same host from registering the factory again.
        if (!registered.TryGetValue(host, out _))
        {
            host.RegisterModule(s => new PhysicsModule(s));
            registered.Add(host, host);
        }
        return scene.Module<PhysicsModule>();
    }

    public override void PhysicsStep(float dt)
    {
        // The pull must come before the push, or the simulated poses would overwrite what code has
        // set since the last step.
        if (World.StepLength != dt) World.StepLength = dt;
        PullFromTransforms();
        World.Step();
        PushToTransforms();
        Deliver();
    }

    public override void Dispose() => World.Dispose();

    // ---- bodies ----

    internal SimBody Ensure(PhysicsBody body)
    {
        // Makes repeated calls harmless: a body already in the world is returned as it is.
        if (body.Sim is { IsRemoved: false } existing) return existing;
        var t = body.Transform;
        var sim = World.CreateBody(body.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic, t.Position, t.Rotation);
        sim.Owner = body;
        // Must be set before Rehome, whose Attach calls Ensure for this same body; finding it here
        // ends the recursion.
        body.Sim = sim;
        body.ApplyTo(sim);
        body.SyncedVersion = t.Version;
        bodies.Add(body);
        bodyOrderDirty = true;
        // Colliders at or below this object may have been static or on a body higher up until now.
        Rehome(body.Owner);
        return sim;
    }

    /// <summary>
    /// A second call finds no simulated body and does nothing. The world's body is removed last,
    /// after its colliders have been attached elsewhere.
    /// </summary>
    internal void Remove(PhysicsBody body)
    {
        if (body.Sim is not { } sim) return;
        body.Sim = null;
        bodies.Remove(body);
        // Colliders it carried go to the next body up, or become static.
        foreach (var c in colliders)
            if (ReferenceEquals(c.AttachedBody, body)) Attach(c);
        World.RemoveBody(sim);
    }

    /// <summary>
    /// Attaches anew each collider at or below the root. Attach looks for the nearest body itself,
    /// so a collider under a nested active body goes to that one and not to the root's.
    /// </summary>
    private void Rehome(SceneObject root)
    {
        scratch.Clear();
        foreach (var c in colliders)
            if (IsWithin(c.Owner, root)) scratch.Add(c);
        foreach (var c in scratch) Attach(c);
        scratch.Clear();
    }

    /// <summary>
    /// The walk starts at the object itself, so the root counts as within itself.
    /// </summary>
    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.Owner, root)) return true;
        return false;
    }

    // ---- colliders ----

    internal void Add(Collider collider)
    {
        // An existing shape is attached again, since the bodies above it may have changed while it
        // was off, and then switched on. It is not listed twice.
        if (collider.Sim is { IsRemoved: false } shape)
        {
            Attach(collider);
            shape.Enabled = true;
            return;
        }
        // Without geometry the collider is neither listed nor given a shape.
        if (collider.BuildGeometry() is null) return;
        colliders.Add(collider);
        Attach(collider);
    }

    internal void Disable(Collider collider)
    {
        // The shape stays in the world and the collider in the list, so Add can simply switch it
        // back on.
        if (collider.Sim is { } shape) shape.Enabled = false;
    }

    internal void Remove(Collider collider)
    {
        colliders.Remove(collider);
        if (collider.Sim is not { } shape) return;
        // Read before the shape is removed, because the holder still has to be checked afterwards.
        // With no attached body it is the static one made by Attach, and it goes once its last
        // shape has gone.
        var holder = shape.Body;
        shape.Remove();
        if (collider.AttachedBody is null && holder.Shapes.Count == 0) World.RemoveBody(holder);
        collider.AttachedBody = null;
    }

    internal void GeometryChanged(Collider collider)
    {
        if (collider.Sim is not { IsRemoved: false } shape) return;
        // A ball is first resized in place; new geometry is built only if the shape refuses. When
        // no geometry can be built, the old one stays.
        if (collider is BallCollider ball && shape.TryResizeSphere(ball.Radius)) return;
        if (collider.BuildGeometry() is { } geometry) shape.SetGeometry(geometry);
    }

    /// <summary>Puts a collider on the body it belongs to (nearest active body up the tree) or on its own static body.</summary>
    private void Attach(Collider c)
    {
        var body = c.FindInParents<PhysicsBody>();
        if (body is { IsActiveAndEnabled: false }) body = null;
        SimBody holder;
        if (body is not null)
        {
            holder = Ensure(body);
        }
        else if (c.Sim is { } existing && c.AttachedBody is null)
        {
            // Already static: its own body is used again instead of making another.
            holder = existing.Body;
        }
        else
        {
            holder = World.CreateBody(BodyKind.Static, c.Transform.Position, c.Transform.Rotation);
            holder.Owner = c;
        }

        // Taken before AttachedBody is overwritten, as null there is what marks the present holder
        // as static. When a free collider comes under a body, its old static holder is left empty
        // by the move and removed at the end.
        var oldStatic = c.AttachedBody is null ? c.Sim?.Body : null;
        c.AttachedBody = body;
        var pose = PoseOf(c, body);
        if (c.Sim is { IsRemoved: false } shape)
        {
            shape.Place(holder, pose);
        }
        else
        {
            shape = World.AddShape(holder, c.BuildGeometry()!, pose, c.Owner.Layer, c.IsTrigger);
            shape.Owner = c;
            c.Sim = shape;
        }
        c.ApplyTo(shape);
        c.SyncedVersion = c.Transform.Version;
        if (oldStatic is not null && !ReferenceEquals(oldStatic, holder) && oldStatic.Shapes.Count == 0)
            World.RemoveBody(oldStatic);
    }

    /// <summary>
    /// Gives the collider's pose in its holder's frame. On the body's own object, or on a static
    /// body placed at the collider, that is no offset and no turn.
    /// </summary>
    private static ShapePose PoseOf(Collider c, PhysicsBody? body)
    {
        var t = c.Transform;
        var scale = t.WorldScale;
        if (body is null || ReferenceEquals(body.Owner, c.Owner))
            return new ShapePose(Vector3.Zero, Quaternion.Identity, scale, c.CentreOffset);
        var b = body.Transform;
        var inverse = Quaternion.Inverse(b.Rotation);
        // Undoes the body's turn but not its scale. With the body at (2,0,0) turned 90° about Y
        // and the collider at (2,0,-1), the difference (0,0,-1) becomes the offset (1,0,0).
        var offset = Vector3.Transform(t.Position - b.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * t.Rotation);
        return new ShapePose(offset, rotation, scale, c.CentreOffset);
    }

    // ---- the step ----

    private void PullFromTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var t = body.Transform;
            if (t.Version == body.SyncedVersion || body.Sim is not { } sim) continue;
            body.SyncedVersion = t.Version;
            // A move asked for since the last step is newer than the pose its transform holds: a parent
            // rescaled in the same frame (a growing jelly's model) must not put the body back.
            if (sim.PendingMove != null) continue;
            // Moved by code since the last step (or with a parent that was): a teleport.
            sim.Teleport(t.Position, t.Rotation);
            body.SyncedVersion = t.Version;
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Sim is not { InWorld: true } shape) continue;
            // Read before the version test, so a changed layer counts even if the object has not
            // moved.
            shape.Layer = c.Owner.Layer;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            c.SyncedVersion = t.Version;
            // A static collider's body is its own and follows the transform; one on a shared body
            // only has its relative pose renewed below.
            if (c.AttachedBody is null)
            {
                shape.Body.Teleport(t.Position, t.Rotation);
            }
            shape.Place(shape.Body, PoseOf(c, c.AttachedBody));
        }
    }

    private void PushToTransforms()
    {
        if (bodyOrderDirty)
        {
            // Parents first, so that a child's written pose is not moved again by its parent's.
            bodies.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
            bodyOrderDirty = false;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Sim is not { } sim) continue;
            body.Transform.SetPositionAndRotation(sim.Position, sim.Rotation);
        }
        // A separate pass, because writing a parent's pose also moves its children; versions are
        // final only once all poses are written. Otherwise the next pull would take the step's own
        // writes for teleports.
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].SyncedVersion = bodies[i].Transform.Version;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Static colliders are left out, so a move of theirs is still noticed by the next
            // pull.
            if (c.AttachedBody is not null) c.SyncedVersion = c.Transform.Version;
        }
    }

    /// <summary>
    /// Number of parents: 0 for a root, 2 for a grandchild.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void Deliver()
    {
        foreach (var e in World.TriggerEvents)
        {
            if (e.Pair.A.Owner is not Collider a || e.Pair.B.Owner is not Collider b) continue;
            TellTrigger(a, b, e.Entered);
            TellTrigger(b, a, e.Entered);
        }
        foreach (var e in World.CollisionEvents)
        {
            if (e.Pair.A.Owner is not Collider a || e.Pair.B.Owner is not Collider b) continue;
            // The event is stated from A to B, while a Contact's normal points towards its own
            // side and its velocity is other minus own. If B falls at (0,-3,0) onto a resting A, A
            // hears (0,-3,0) and B hears (0,3,0).
            TellContact(new Contact(a, b, e.Point, -e.Normal, e.RelativeVelocity));
            TellContact(new Contact(b, a, e.Point, e.Normal, -e.RelativeVelocity));
        }
    }

    private static void TellTrigger(Collider own, Collider other, bool entered)
    {
        // A receiver told earlier in this delivery may have destroyed it.
        if (own.IsDestroyed) return;
        TellTrigger(own.Owner, other, entered);
        var body = own.AttachedBody;
        // The body's object hears of its child colliders too. When both sit on one object, the
        // test prevents telling it twice.
        if (body is not null && !ReferenceEquals(body.Owner, own.Owner)) TellTrigger(body.Owner, other, entered);
    }

    private static void TellTrigger(SceneObject target, Collider other, bool entered)
    {
        var list = target.Components;
        int count = list.Count;
        // Receivers may change the list while it is walked: the starting count bounds the loop,
        // and the live count keeps the index valid if components go.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c is not ITriggerReceiver receiver || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) receiver.OnTriggerEntered(other);
                else receiver.OnTriggerLeft(other);
            }
            catch (Exception ex)
            {
                // Reported and not rethrown, so one failing receiver does not silence the rest or
                // stop the step.
                ErrorReporter.Report(ex, $"{c} in {(entered ? nameof(ITriggerReceiver.OnTriggerEntered) : nameof(ITriggerReceiver.OnTriggerLeft))}");
            }
        }
    }

    private static void TellContact(in Contact contact)
    {
        var own = contact.Own;
        if (own.IsDestroyed) return;
        TellContact(own.Owner, contact);
        var body = own.AttachedBody;
        if (body is not null && !ReferenceEquals(body.Owner, own.Owner)) TellContact(body.Owner, contact);
    }

    private static void TellContact(SceneObject target, in Contact contact)
    {
        var list = target.Components;
        int count = list.Count;
        // Guarded against changes to the list in the same way as the trigger walk.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c is not ICollisionReceiver receiver || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try
            {
                receiver.OnCollisionBegan(contact);
            }
            catch (Exception ex)
            {
                ErrorReporter.Report(ex, $"{c} in {nameof(ICollisionReceiver.OnCollisionBegan)}");
            }
        }
    }
}
