using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// The simulation behind the physics components: a Jitter2 world stepped single-threaded with a fixed
/// step, moving bodies never asleep, plus what Jitter does not do for us: a layer matrix, triggers, collider-level
/// contact events, per-collider materials, same-step forces and drag in our units.
/// Main thread only.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly LayerMatrix layers = new();
    private readonly NarrowFilter narrowFilter;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly Action<Arbiter> endCollide;

    private readonly List<SimBody> bodies = [];
    private readonly List<SimBody> moved = [];
    private readonly List<SimBody> pushed = [];
    private readonly List<SimBody> placed = [];
    private readonly List<SimSpring> dirtySprings = [];
    private readonly List<SimSpring> reachSprings = [];
    private readonly List<SimShape> dirtyShapes = [];
    private readonly Dictionary<ulong, SimShape> shapeById = [];

    // Contacts: live Jitter arbiters (shape-part pairs) and how many of them each collider pair has.
    private readonly HashSet<(ulong, ulong)> liveArbiters = [];
    private readonly Dictionary<ShapePair, int> touching = [];
    private readonly List<ShapePair> untouched = [];
    private readonly List<Arbiter> arbiterScratch = [];
    private readonly HashSet<ulong> idScratch = [];

    // Triggers: pairs seen overlapping in this and in the previous step.
    private HashSet<ShapePair> triggersNow = [];
    private HashSet<ShapePair> triggersBefore = [];

    private readonly List<TriggerEvent> triggerEvents = [];
    private readonly List<CollisionEvent> collisionEvents = [];
    // Collider pairs that began touching in the current step: their event and the arbiter that gave it.
    private readonly Dictionary<ShapePair, (int Index, (ulong, ulong) Key)> begunNow = [];
    private readonly List<(IDynamicTreeProxy Proxy, ShapeHit Hit)> rayScratch = [];
    private readonly List<IDynamicTreeProxy> proxyScratch = [];

    private uint rayMask;
    private int nextId;
    private float stepLength = 0.02f;

    public PhysicsWorld()
    {
        World = new World
        {
            // Only static bodies sleep (SimBody gives every other body a sleep time it never reaches): a
            // sleeping static body's proxies are left out of the broadphase's per-step bounds update, and
            // pairs of two of them, which never make a contact, drop out of the pair set.
            AllowDeactivation = true,
            Gravity = DefaultGravity.ToJ(),
            SubstepCount = 1,
            // Jitter's regular solver takes contacts in an order that follows per-process hash codes,
            // so the same run drifts apart between processes even on one thread.
            SolveMode = SolveMode.Deterministic,
        };
        narrowFilter = new NarrowFilter(this, World.NarrowPhaseFilter);
        World.NarrowPhaseFilter = narrowFilter;
        World.DynamicTree.Filter = TreeFilter;
        PairTable.Shrink(World.DynamicTree);
        rayPre = RayPre;
        rayPost = RayPost;
        endCollide = OnEndCollide;
    }

    internal World World { get; }

    public int StepCount { get; private set; }

    /// <summary>Fixed step in seconds; forces, drag and springs are converted with it.</summary>
    public float StepLength
    {
        get => stepLength;
        set => stepLength = value > 0 && float.IsFinite(value)
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "step must be positive");
    }

    public Vector3 Gravity
    {
        get => World.Gravity.ToV();
        set => World.Gravity = value.ToJ();
    }

    /// <summary>A copy of the layer matrix in force.</summary>
    public LayerMatrix Layers
    {
        get
        {
            var copy = new LayerMatrix();
            copy.CopyFrom(layers);
            return copy;
        }
    }

    public IReadOnlyList<SimBody> Bodies => bodies;

    /// <summary>Contacts (one per touching part pair) that began so far, for benchmarks.</summary>
    internal long ContactsBegun { get; private set; }

    /// <summary>Trigger and contact events raised so far, for benchmarks.</summary>
    internal long EventsRaised { get; private set; }

    /// <summary>Trigger pairs that began or stopped overlapping in the last step, left ones first.</summary>
    public ReadOnlySpan<TriggerEvent> TriggerEvents => CollectionsMarshal.AsSpan(triggerEvents);

    /// <summary>Collider pairs that began touching in the last step.</summary>
    public ReadOnlySpan<CollisionEvent> CollisionEvents => CollectionsMarshal.AsSpan(collisionEvents);

    public void SetLayers(LayerMatrix matrix)
    {
        layers.CopyFrom(matrix);
        foreach (var body in bodies)
            foreach (var shape in body.Shapes)
                MarkFilterDirty(shape);
    }

    public bool LayersTouch(int a, int b) => layers.Touches(a, b);

    public SimBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation)
    {
        var body = new SimBody(this, ++nextId, kind, position, rotation);
        var rigid = body.Rigid;
        // Raised on both bodies of a pair: take it once, on the first.
        rigid.BeginCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, rigid)) OnBeginCollide(arbiter);
        };
        rigid.EndCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, rigid)) endCollide(arbiter);
        };
        bodies.Add(body);
        return body;
    }

    public SimShape AddShape(SimBody body, ShapeGeometry geometry, in ShapePose pose, int layer = 0, bool isTrigger = false)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (body.IsRemoved) throw new InvalidOperationException("body was removed");
        var shape = new SimShape(this, ++nextId, body, geometry, pose);
        shape.Layer = layer;
        shape.IsTrigger = isTrigger;
        shape.Dirty = false;
        body.Shapes.Add(shape);
        AttachParts(shape);
        body.UpdateMass();
        return shape;
    }

    public SimSpring CreateSpring(SimBody body, SimBody? connected)
    {
        if (ReferenceEquals(body, connected)) throw new ArgumentException("a spring cannot join a body to itself");
        return new SimSpring(this, body, connected);
    }

    public void RemoveBody(SimBody body)
    {
        if (body.IsRemoved) return;
        foreach (var shape in body.Shapes.ToArray())
            shape.Remove();
        DropContacts(body);
        World.Remove(body.Rigid);
        body.MarkRemoved();
        bodies.Remove(body);
    }

    /// <summary>
    /// One fixed step: pending changes go in, Jitter steps, then the step's trigger and contact events
    /// are ready in <see cref="TriggerEvents"/> and <see cref="CollisionEvents"/>.
    /// </summary>
    public void Step()
    {
        float dt = stepLength;
        ApplyFilterChanges();
        foreach (var spring in dirtySprings) spring.Sync();
        dirtySprings.Clear();

        foreach (var body in moved)
        {
            if (body.IsRemoved || body.PendingMove is not { } target) continue;
            if (body.Kind == BodyKind.Kinematic)
            {
                // Travel there within the step so that what is in the way gets pushed.
                body.Rigid.Velocity = ((target - body.Position) / dt).ToJ();
                body.StopAfterStep = true;
            }
            else
            {
                body.PlaceAt(target);
            }
            body.PendingMove = null;
        }

        foreach (var body in pushed)
            if (!body.IsRemoved) body.ApplyPendingImpulse();
        pushed.Clear();
        RefreshPlaced();

        for (int i = 0; i < bodies.Count; i++)
            bodies[i].EnsureDamping();

        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
        triggerEvents.Clear();
        collisionEvents.Clear();
        begunNow.Clear();

        SweepUntouched();
        World.Step(dt, multiThread: false);
        StepCount++;
        HoldReaches();
        // bones pulled back within reach: ray casts before the next step see them where they are
        RefreshPlaced();
        SweepUntouched();

        foreach (var body in moved)
        {
            if (!body.StopAfterStep) continue;
            body.StopAfterStep = false;
            body.Rigid.Velocity = JVector.Zero;
        }
        moved.Clear();

        foreach (var pair in triggersBefore)
            if (!triggersNow.Contains(pair)) triggerEvents.Add(new TriggerEvent(pair, false));
        int firstEntered = triggerEvents.Count;
        foreach (var pair in triggersNow)
            if (!triggersBefore.Contains(pair)) triggerEvents.Add(new TriggerEvent(pair, true));
        var span = CollectionsMarshal.AsSpan(triggerEvents);
        span[..firstEntered].Sort(static (x, y) => ShapePair.Compare(x.Pair, y.Pair));
        span[firstEntered..].Sort(static (x, y) => ShapePair.Compare(x.Pair, y.Pair));
        CollectionsMarshal.AsSpan(collisionEvents).Sort(static (x, y) => ShapePair.Compare(x.Pair, y.Pair));
        EventsRaised += triggerEvents.Count + collisionEvents.Count;
    }

    /// <summary>Nearest solid collider on a layer in <paramref name="layerMask"/>; triggers are ignored.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, out ShapeHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        rayMask = layerMask;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), rayPre, rayPost, out var proxy, out var normal, out var lambda)
            : World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || Tagged.OwnerOf(proxy) is not { } owner) return false;
        hit = new ShapeHit(owner, origin + direction * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>Every solid collider the ray meets, one hit each, nearest first; returns the count added.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, uint layerMask, List<ShapeHit> results)
    {
        if (!PrepareRay(ref direction, maxDistance)) return 0;
        rayMask = layerMask;
        proxyScratch.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        World.DynamicTree.Query(proxyScratch, in o, in d);
        rayScratch.Clear();
        foreach (var proxy in proxyScratch)
        {
            if (!rayPre(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(in o, in d, out var normal, out var lambda)) continue;
            if (!(lambda < maxDistance) || normal == JVector.Zero) continue;
            var owner = Tagged.OwnerOf(proxy)!;
            int same = -1;
            for (int i = 0; i < rayScratch.Count && same < 0; i++)
                if (ReferenceEquals(rayScratch[i].Hit.Shape, owner)) same = i;
            var hit = new ShapeHit(owner, origin + direction * lambda, normal.ToV(), lambda);
            if (same < 0) rayScratch.Add((proxy, hit));
            else if (lambda < rayScratch[same].Hit.Distance) rayScratch[same] = (proxy, hit);
        }
        rayScratch.Sort(static (x, y) => x.Hit.Distance.CompareTo(y.Hit.Distance));
        foreach (var (_, hit) in rayScratch) results.Add(hit);
        return rayScratch.Count;
    }

    public void Dispose() => World.Dispose();


    // ---- bookkeeping called by bodies, shapes and springs ----

    internal void NoteMove(SimBody body)
    {
        if (!moved.Contains(body)) moved.Add(body);
    }

    internal void NoteImpulse(SimBody body) => pushed.Add(body);

    /// <summary>
    /// A body placed by <see cref="SimBody.Teleport"/> or a shape resized in place: its proxies are looked
    /// at before the next step, once all of the frame's changes are in.
    /// </summary>
    internal void NotePlaced(SimBody body)
    {
        if (body.PlacedPending) return;
        body.PlacedPending = true;
        placed.Add(body);
    }

    // New bounds for the placed bodies' shapes, and a tree update for each that left the fat box the tree
    // holds for it. Inside that box, the pairs the tree knows already cover every overlap (the tree's own
    // update at the end of a step makes the same test); Jitter's setters would re-insert every proxy,
    // with a tight box that the next step's update has to replace again.
    private void RefreshPlaced()
    {
        var tree = World.DynamicTree;
        foreach (var body in placed)
        {
            body.PlacedPending = false;
            if (body.IsRemoved) continue;
            foreach (var shape in body.Rigid.Shapes)
            {
                shape.UpdateWorldBoundingBox(stepLength);
                if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
                    tree.Update(shape, stepLength);
            }
        }
        placed.Clear();
    }

    internal void NoteSpring(SimSpring spring) => dirtySprings.Add(spring);

    internal void NoteReach(SimSpring spring) => reachSprings.Add(spring);

    // In the order the reaches were set, so a run is the same every time; gone springs drop out.
    private void HoldReaches()
    {
        int kept = 0;
        for (int i = 0; i < reachSprings.Count; i++)
            if (reachSprings[i].HoldReach()) reachSprings[kept++] = reachSprings[i];
        reachSprings.RemoveRange(kept, reachSprings.Count - kept);
    }

    internal void MarkFilterDirty(SimShape shape)
    {
        if (shape.Dirty || !shape.InWorld) return;
        shape.Dirty = true;
        dirtyShapes.Add(shape);
    }

    internal void Join(SimBody body, SimBody? other)
    {
        if (other is null) return;
        (body.Joined ??= []).Add(other);
        (other.Joined ??= []).Add(body);
        DropContactsBetween(body, other);
    }

    internal void Unjoin(SimBody body, SimBody? other)
    {
        if (other is null) return;
        body.Joined?.Remove(other);
        other.Joined?.Remove(body);
        // The pair may touch again: the broadphase has to look at it anew.
        foreach (var shape in body.Shapes) MarkFilterDirty(shape);
        foreach (var shape in other.Shapes) MarkFilterDirty(shape);
    }

    internal void AttachParts(SimShape shape)
    {
        if (shape.InWorld) return;
        shape.BuildParts();
        var rigid = shape.Rigid;
        foreach (var part in shape.Parts)
        {
            rigid.AddShape(part, MassInertiaUpdateMode.Preserve);
            shapeById[part.ShapeId] = shape;
        }
        shape.InWorld = true;
    }

    /// <summary>Takes a collider's Jitter shapes out; their contacts go with them.</summary>
    internal void DetachParts(SimShape shape)
    {
        if (!shape.InWorld) return;
        idScratch.Clear();
        foreach (var part in shape.Parts) idScratch.Add(part.ShapeId);
        foreach (var arbiter in shape.Rigid.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (idScratch.Contains(data.Key.Key1) || idScratch.Contains(data.Key.Key2))
                arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in arbiterScratch) EndArbiter(arbiter);
        arbiterScratch.Clear();
        var rigid = shape.Rigid;
        foreach (var part in shape.Parts)
        {
            rigid.RemoveShape(part, MassInertiaUpdateMode.Preserve);
            shapeById.Remove(part.ShapeId);
        }
        shape.Parts.Clear();
        shape.InWorld = false;
    }

    /// <summary>Jitter takes friction when a contact starts; refresh the ones a body already has.</summary>
    internal void RefreshFriction(SimBody body)
    {
        foreach (var arbiter in body.Rigid.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            data.Friction = MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
        }
    }

    /// <summary>Removes every contact of a body and forgets them.</summary>
    internal void DropContacts(SimBody body)
    {
        foreach (var arbiter in body.Rigid.Contacts) arbiterScratch.Add(arbiter);
        foreach (var arbiter in arbiterScratch)
        {
            EndArbiter(arbiter);
            World.Remove(arbiter);
        }
        arbiterScratch.Clear();
    }

    private void DropContactsBetween(SimBody a, SimBody b)
    {
        foreach (var arbiter in a.Rigid.Contacts)
            if (ReferenceEquals(arbiter.Body1, b.Rigid) || ReferenceEquals(arbiter.Body2, b.Rigid))
                arbiterScratch.Add(arbiter);
        foreach (var arbiter in arbiterScratch)
        {
            EndArbiter(arbiter);
            World.Remove(arbiter);
        }
        arbiterScratch.Clear();
    }

    // A layer or trigger change does not make Jitter drop a contact it already has: drop those the
    // filters would no longer let through. Nor does it make Jitter look for pairs it turned away:
    // the tree asks the filter when a proxy goes in, and keeps only the pairs let through then, so
    // the changed shape's proxies go in again to meet the pairs the change allows.
    private void ApplyFilterChanges()
    {
        if (dirtyShapes.Count == 0) return;
        foreach (var shape in dirtyShapes)
        {
            shape.Dirty = false;
            if (!shape.InWorld) continue;
            foreach (var part in shape.Parts) World.DynamicTree.Update(part, stepLength);
            foreach (var arbiter in shape.Rigid.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (!shapeById.TryGetValue(data.Key.Key1, out var a) || !shapeById.TryGetValue(data.Key.Key2, out var b))
                    continue;
                if (!ReferenceEquals(a, shape) && !ReferenceEquals(b, shape)) continue;
                if ((!Pairs(a, b) || a.IsTrigger || b.IsTrigger) && !arbiterScratch.Contains(arbiter))
                    arbiterScratch.Add(arbiter);
            }
        }
        dirtyShapes.Clear();
        foreach (var arbiter in arbiterScratch)
        {
            EndArbiter(arbiter);
            World.Remove(arbiter);
        }
        arbiterScratch.Clear();
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!shapeById.TryGetValue(data.Key.Key1, out var s1) || !shapeById.TryGetValue(data.Key.Key2, out var s2))
            return;
        if (!liveArbiters.Add((data.Key.Key1, data.Key.Key2))) return;
        ContactsBegun++;

        // A pair that touched at the end of the last step is no new contact, even when it passed from
        // one triangle to the next (an end before a begin) during this one.
        var pair = ShapePair.Of(s1, s2);
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, pair, out bool known);
        count++;
        var key = (data.Key.Key1, data.Key.Key2);
        if (known)
        {
            // Several parts of one pair (mesh triangles) can begin in the same step, and Jitter raises
            // them in an order that follows per-process hash codes: the event keeps the lowest key, so
            // its point and normal are the same on every run.
            if (begunNow.TryGetValue(pair, out var first) && key.CompareTo(first.Key) < 0)
            {
                collisionEvents[first.Index] = EventOf(arbiter, pair, s1);
                begunNow[pair] = (first.Index, key);
            }
            return;
        }
        begunNow[pair] = (collisionEvents.Count, key);
        collisionEvents.Add(EventOf(arbiter, pair, s1));
    }

    private static CollisionEvent EventOf(Arbiter arbiter, ShapePair pair, SimShape s1)
    {
        ref var data = ref arbiter.Handle.Data;
        // Contact points are stored relative to body 1, whose shape is Key1.
        var p1 = arbiter.Body1.Position;
        var sum = JVector.Zero;
        int n = 0;
        var normal = JVector.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            sum += p1 + c.RelativePosition1;
            if (n == 0) normal = c.Normal;
            n++;
        }
        var point = n > 0 ? (sum * (1f / n)).ToV() : (p1 + (arbiter.Body2.Position - p1) * 0.5f).ToV();
        var relative = (arbiter.Body2.Velocity - arbiter.Body1.Velocity).ToV();
        var nrm = normal.ToV();
        if (!ReferenceEquals(pair.A, s1))
        {
            nrm = -nrm;
            relative = -relative;
        }
        return new CollisionEvent(pair, point, nrm, relative);
    }

    private void OnEndCollide(Arbiter arbiter) => EndArbiter(arbiter);

    private void EndArbiter(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (!liveArbiters.Remove(key)) return;
        if (!shapeById.TryGetValue(key.Key1, out var s1) || !shapeById.TryGetValue(key.Key2, out var s2))
            return;
        var pair = ShapePair.Of(s1, s2);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(touching, pair);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) untouched.Add(pair);
    }

    private void SweepUntouched()
    {
        foreach (var pair in untouched)
            if (touching.TryGetValue(pair, out int count) && count <= 0) touching.Remove(pair);
        untouched.Clear();
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    // ---- filters ----

    /// <summary>Whether two colliders may interact at all (contact or trigger).</summary>
    private bool Pairs(SimShape a, SimShape b)
    {
        if (!layers.Touches(a.Layer, b.Layer)) return false;
        var ja = a.Body.Joined;
        var jb = b.Body.Joined;
        if (ja is null || jb is null) return true;
        return ja.Count <= jb.Count ? !ja.Contains(b.Body) : !jb.Contains(a.Body);
    }

    // Broad phase: Jitter asks this for every candidate pair on every step, so layers read now apply now.
    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (Tagged.OwnerOf(a) is not { } sa || Tagged.OwnerOf(b) is not { } sb) return World.DefaultDynamicTreeFilter(a, b);
        // Jitter's default filter keeps a body's own shapes apart; a collider's parts are all on its body
        return !ReferenceEquals(sa.Body, sb.Body) && Pairs(sa, sb);
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        Tagged.OwnerOf(proxy) is { } s && !s.IsTrigger && ((rayMask >> s.Layer) & 1) != 0;

    // A ray starting inside a shape reports distance 0 with no normal: not a surface hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || float.IsNaN(maxDistance)) return false;
        direction /= length;
        return true;
    }

    /// <summary>
    /// Narrow phase: trigger pairs are recorded and never become contacts; solid pairs go on to
    /// Jitter's own triangle-edge filter.
    /// </summary>
    private sealed class NarrowFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var sa = Tagged.OwnerOf(shapeA);
            var sb = Tagged.OwnerOf(shapeB);
            if (sa is not null && sb is not null && (sa.IsTrigger || sb.IsTrigger))
            {
                lock (owner.triggersNow) owner.triggersNow.Add(ShapePair.Of(sa, sb));
                return false;
            }
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            if (sa is { SurfaceNormal: var ua } && ua != Vector3.Zero)
                return !IsSeamContact(normal, Vector3.Transform(ua, sa.Body.Rotation));
            if (sb is { SurfaceNormal: var ub } && ub != Vector3.Zero)
                return !IsSeamContact(normal, -Vector3.Transform(ub, sb.Body.Rotation));
            return true;
        }

        // cos 3°: bends between pieces stay well below that on a track, a seam's edge normal does not.
        private const float OnFaceCos = 0.9986f;

        // The normal points from A to B; a piece's face normal points out of the piece. Off the face by
        // more than a bend but less than 45°: the leading edge of the next piece, touched from just
        // behind the seam. Dropping it leaves the ball on the face it is rolling on.
        private static bool IsSeamContact(JVector normal, Vector3 face)
        {
            float cos = Vector3.Dot(normal.ToV(), face);
            return cos > 0.7071f && cos < OnFaceCos;
        }
    }
}
