using System;
using System.Collections.Generic;
using System.Numerics;
using Levels.Obstacles;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>
    /// Tells the jelly's shader where the solid boxes of the damage obstacles near it are, so that the
    /// soft body's vertices, which the bones' swing can carry past the colliders, are pressed flat
    /// against an obstacle's face instead of going into it. Per box three vectors take a world point
    /// into the box's unit space (x, y, z within ±0.5 inside) and three more are the box's axes in
    /// world units: "_JellyBoxes", with "_JellyBoxCount". Only boxes within <see cref="reach"/> of the
    /// jelly's surface are sent, nearest first.
    /// </summary>
    public class JellyObstacleFeed : Component
    {
        public static readonly int Boxes = ShaderIds.Of("_JellyBoxes");
        public static readonly int BoxCount = ShaderIds.Of("_JellyBoxCount");
        /// <summary>The jelly shader's array holds this many boxes.</summary>
        public const int MaxBoxes = 8;

        [Injected] private JellyViewObject jelly = null!;
        [Authored] private float reach = 1.5f;

        private readonly Vector4[] rows = new Vector4[MaxBoxes * 6];
        private readonly List<CuboidCollider> boxes = new();
        private readonly List<(float Distance, CuboidCollider Box)> near = new();
        private bool gathered;

        /// <summary>Boxes sent in the last frame.</summary>
        public int Count { get; private set; }

        protected override void OnAfterFrame()
        {
            Gather();
            var centre = jelly.Position;
            float radius = jelly.Size * 0.5f;
            near.Clear();
            foreach (var box in boxes)
            {
                if (box.Owner.IsDestroyed || !box.Owner.ActiveInTree || box.IsTrigger) continue;
                var m = BoxToWorld(box);
                // distance to the box's centre, less its half-diagonal: a cheap bound that keeps every box that could touch
                float halfDiagonal = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
                float d = Vector3.Distance(centre, m.Translation) - halfDiagonal;
                if (d <= radius + reach) near.Add((d, box));
            }
            near.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            int n = Math.Min(near.Count, MaxBoxes);
            for (int i = 0; i < n; i++)
            {
                var m = BoxToWorld(near[i].Box);
                Matrix4x4.Invert(m, out var inv);
                // System.Numerics takes row vectors: local.x = dot((p, 1), the inverse's first column)
                rows[6 * i] = new Vector4(inv.M11, inv.M21, inv.M31, inv.M41);
                rows[6 * i + 1] = new Vector4(inv.M12, inv.M22, inv.M32, inv.M42);
                rows[6 * i + 2] = new Vector4(inv.M13, inv.M23, inv.M33, inv.M43);
                rows[6 * i + 3] = new Vector4(m.M11, m.M12, m.M13, 0f);
                rows[6 * i + 4] = new Vector4(m.M21, m.M22, m.M23, 0f);
                rows[6 * i + 5] = new Vector4(m.M31, m.M32, m.M33, 0f);
            }
            Count = n;
            ShaderGlobals.SetVectorArray(Boxes, rows);
            ShaderGlobals.SetInt(BoxCount, n);
        }

        protected override void OnDisabled() => ShaderGlobals.SetInt(BoxCount, 0);

        /// <summary>The unit box of a cuboid collider (its centre and size in its object's space) to world.</summary>
        public static Matrix4x4 BoxToWorld(CuboidCollider box) =>
            Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Centre) * box.Transform.LocalToWorld;

        /// <summary>Looks for the level's obstacles once, after the first frame: the level is built after the jelly is created.</summary>
        private void Gather()
        {
            if (gathered) return;
            gathered = true;
            foreach (var o in Scene.FindAll<DamageObstacleObject>(includeInactive: true))
                boxes.AddRange(o.Owner.FindAllInChildren<CuboidCollider>(includeInactive: true));
        }
    }
}
