using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// One collider in the backend: a geometry placed on a body, with layer, trigger flag, enabled flag and
/// surface material. Backed by one Jitter shape, or one per triangle for meshes.
/// </summary>
internal sealed class SimShape
{
    private readonly PhysicsWorld world;
    private ShapeGeometry geometry;
    private ShapePose pose;
    private int layer;
    private bool isTrigger;
    private bool enabled = true;
    private float friction = 0.6f;
    private float bounciness;
    private Vector3 surfaceNormal;

    internal readonly List<RigidBodyShape> Parts = [];
    internal bool InWorld;
    internal bool Dirty;

    internal SimShape(PhysicsWorld world, int id, SimBody body, ShapeGeometry geometry, in ShapePose pose)
    {
        this.world = world;
        Id = id;
        Body = body;
        this.geometry = geometry;
        this.pose = pose;
    }

    /// <summary>Creation order within the world; orders event delivery.</summary>
    public int Id { get; }

    public SimBody Body { get; private set; }

    /// <summary>The engine object this collider stands for (the collider component).</summary>
    public object? Owner { get; set; }

    public ShapeGeometry Geometry => geometry;

    public ShapePose Pose => pose;

    public bool IsRemoved { get; private set; }

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= LayerMatrix.LayerCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            world.MarkFilterDirty(this);
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world.MarkFilterDirty(this);
            Body.UpdateMass();
        }
    }

    /// <summary>A disabled collider is out of the world: no contacts, triggers or ray hits, no mass.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsRemoved) return;
            enabled = value;
            if (value) world.AttachParts(this);
            else world.DetachParts(this);
            Body.UpdateMass();
        }
    }

    /// <summary>Friction coefficient; a contact uses the larger of both sides.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = value >= 0 && float.IsFinite(value)
                ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be 0 or more");
            Body.UpdateMaterial();
        }
    }

    /// <summary>Restitution in [0, 1]; a contact uses the larger of both sides.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value is >= 0 and <= 1
                ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness is 0 to 1");
            Body.UpdateMaterial();
        }
    }

    /// <summary>
    /// For a piece of a surface laid out of convex pieces (a track): the outward normal of its walking
    /// face in body space, or zero. A ball rolling over the seam between two pieces touches the next
    /// piece's leading edge and gets a normal tilted backwards, which kicks it up; such contacts (3° to
    /// 45° off this normal) are dropped, as Jitter does for the inner edges of triangle meshes.
    /// </summary>
    public Vector3 SurfaceNormal
    {
        get => surfaceNormal;
        set
        {
            float length = value.Length();
            surfaceNormal = length > 1e-6f ? value / length : Vector3.Zero;
        }
    }

    /// <summary>True when this collider takes part in contacts (not a trigger, has volume for mass).</summary>
    internal bool IsSolid => !isTrigger;

    /// <summary>Moves the collider onto another body or into another pose; its trigger pairs carry on.</summary>
    public void Place(SimBody body, in ShapePose newPose)
    {
        if (IsRemoved) throw new InvalidOperationException("collider was removed");
        if (ReferenceEquals(body, Body) && newPose.NearlyEquals(pose)) return;
        if (InWorld && ReferenceEquals(body, Body) && TryResizeInPlace(newPose))
        {
            pose = newPose;
            Body.UpdateMass();
            return;
        }
        var old = Body;
        if (InWorld) world.DetachParts(this);
        old.Shapes.Remove(this);
        Body = body;
        pose = newPose;
        body.Shapes.Add(this);
        if (enabled) world.AttachParts(this);
        old.UpdateMass();
        if (!ReferenceEquals(old, body)) body.UpdateMass();
    }

    public void SetGeometry(ShapeGeometry newGeometry)
    {
        ArgumentNullException.ThrowIfNull(newGeometry);
        if (IsRemoved) throw new InvalidOperationException("collider was removed");
        if (InWorld && geometry is SphereGeometry && newGeometry is SphereGeometry)
        {
            var old = geometry;
            geometry = newGeometry;
            if (TryResizeInPlace(pose))
            {
                Body.UpdateMass();
                return;
            }
            geometry = old;
        }
        if (InWorld) world.DetachParts(this);
        geometry = newGeometry;
        if (enabled) world.AttachParts(this);
        Body.UpdateMass();
    }

    /// <summary>
    /// A sphere's new radius without building a new geometry (the rig is rescaled every frame while
    /// the jelly grows); false where <see cref="SetGeometry"/> has to rebuild the shape.
    /// </summary>
    public bool TryResizeSphere(float radius)
    {
        if (IsRemoved || !InWorld || geometry is not SphereGeometry sphere) return false;
        float old = sphere.Radius;
        sphere.Radius = radius;
        if (TryResizeInPlace(pose))
        {
            Body.UpdateMass();
            return true;
        }
        sphere.Radius = old;
        return false;
    }

    public void Remove()
    {
        if (IsRemoved) return;
        if (InWorld) world.DetachParts(this);
        Body.Shapes.Remove(this);
        Body.UpdateMass();
        // Its trigger pairs end by themselves: the next step no longer sees them.
        IsRemoved = true;
    }

    internal void BuildParts()
    {
        Parts.Clear();
        geometry.Build(pose, this, Parts);
    }

    // A sphere that only changes radius or centre (a rig being rescaled every frame) keeps its Jitter
    // shape: rebuilding would churn the tree and drop its contacts.
    private bool TryResizeInPlace(in ShapePose newPose)
    {
        if (geometry is not SphereGeometry sphere || Parts.Count != 1) return false;
        var s = Vector3.Abs(newPose.Scale);
        float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (r <= 0) return false;
        var centre = newPose.ToBody(Vector3.Zero);
        switch (Parts[0])
        {
            case TaggedSphere plain when centre == Vector3.Zero:
                plain.Radius = r;
                world.NotePlaced(Body);
                return true;
            case TaggedTransformed moved when moved.OriginalShape is SphereShape inner && centre != Vector3.Zero:
                inner.Radius = r;
                moved.Translation = centre.ToJ();
                world.NotePlaced(Body);
                return true;
            default:
                return false;
        }
    }

    internal RigidBody Rigid => Body.Rigid;
}
