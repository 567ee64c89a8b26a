using System.Numerics;

namespace Wobblepath.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// cached and recomputed lazily; <see cref="Version"/> changes whenever the world pose may have
/// changed, so observers (physics, culling, renderers) can detect moves without callbacks.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    // The inverse of localToWorld, kept until the pose changes: physics places every bone of a rig
    // under the same parent each step, and each placement needs the parent's inverse.
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool inverseDirty = true;
    private long version;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform ChildAt(int index) => children[index];
    public Transform Root => parent == null ? this : parent.Root;

    /// <summary>Bumped on every change of this transform's or an ancestor's pose.</summary>
    public long Version => version;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
    public Vector3 Euler
    {
        get => Mathematics.Rotations.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotations.FromEuler(value);
    }

    public Vector3 LocalEuler
    {
        get => Mathematics.Rotations.ToEuler(localRotation);
        set => LocalRotation = Mathematics.Rotations.FromEuler(value);
    }

    /// <summary>Approximate world scale: the product of local scales up the chain (ignores skew).</summary>
    public Vector3 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (inverseDirty)
            {
                Matrix4x4.Invert(LocalToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 PointToWorld(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 PointToLocal(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 DirectionToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector by rotation and scale, not by position.</summary>
    public Vector3 VectorToWorld(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Both world values at once: the same pose as setting each, with one invalidation of the subtree.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = Vector3.Transform(position, parent.WorldToLocal);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Invalidate();
    }

    public void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localScale = scale;
        Invalidate();
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the object stays where it is in the world.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent \"{Owner.Name}\" under its own descendant \"{newParent!.Owner.Name}\"");
        if (newParent != null && newParent.Owner.Scene != Owner.Scene)
            throw new InvalidOperationException($"Cannot parent \"{Owner.Name}\" under an object of another scene");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = WorldScale; }

        bool wasActive = Owner.ActiveInTree;
        parent?.children.Remove(this);
        if (parent == null) Owner.Scene.RemoveRoot(Owner);
        parent = newParent;
        if (parent == null) Owner.Scene.AddRoot(Owner);
        else parent.children.Add(this);

        if (keepWorldPose)
        {
            var parentScale = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Invalidate();
            Position = pos;
            Rotation = rot;
        }
        else Invalidate();

        if (wasActive != Owner.ActiveInTree) Owner.OnTreeActiveChanged();
    }

    public void MoveToIndex(int index)
    {
        var list = parent?.children ?? Owner.Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int IndexInParent => (parent?.children ?? Owner.Scene.RootList).IndexOf(this);

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public Transform? FindChild(string path)
    {
        var current = this;
        // walked in place: animators look their targets up every frame
        var names = path.AsSpan();
        foreach (var range in names.Split('/'))
        {
            var part = names[range];
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        if (parent != null) parent.children.Remove(this);
        else Owner.Scene.RemoveRoot(Owner);
        parent = null;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private void Invalidate()
    {
        version++;
        dirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
