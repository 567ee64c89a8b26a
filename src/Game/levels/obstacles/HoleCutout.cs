using System;
using System.Collections.Generic;
using System.Numerics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles
{
    /// <summary>
    /// Opens the track's top over a hole: the track shader leaves out its top face inside the unit
    /// square (x and z from −0.5 to 0.5, near y 0) of every live cutout's own space, so the pit
    /// standing under the gap shows through. The holes' world-to-local rows go to the shader as
    /// "_Holes" (three vectors per hole) and their number as "_HoleCount".
    /// </summary>
    public class HoleCutout : Component
    {
        public static readonly int Holes = ShaderIds.Of("_Holes");
        public static readonly int HoleCount = ShaderIds.Of("_HoleCount");
        /// <summary>The track shader's array holds this many; further holes keep their track top.</summary>
        public const int MaxHoles = 16;

        private static readonly List<HoleCutout> live = new();
        private static readonly Vector4[] rows = new Vector4[MaxHoles * 3];
        private static bool dirty;

        private long version = -1;

        /// <summary>How many cutouts are open now.</summary>
        public static int LiveCount => live.Count;

        protected override void OnEnabled()
        {
            live.Add(this);
            dirty = true;
        }

        protected override void OnDisabled()
        {
            live.Remove(this);
            dirty = true;
            // the last one gone (a scene unloading) clears the shader at once, nobody is left to flush
            if (live.Count == 0) Upload();
        }

        protected override void OnAfterFrame()
        {
            if (Transform.Version != version) { version = Transform.Version; dirty = true; }
            if (dirty) Upload();
        }

        private static void Upload()
        {
            // Stryker disable once Boolean : left set, the same rows are sent again each frame
            dirty = false;
            // a scene torn down without its hooks must not leave its holes open in the next one
            live.RemoveAll(static c => c.Owner.IsDestroyed);
            int n = Math.Min(live.Count, MaxHoles);
            for (int i = 0; i < n; i++)
            {
                // System.Numerics matrices take row vectors: local.x = dot((p, 1), first column)
                var m = live[i].Transform.WorldToLocal;
                rows[3 * i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
                rows[3 * i + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
                rows[3 * i + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            }
            ShaderGlobals.SetVectorArray(Holes, rows);
            ShaderGlobals.SetInt(HoleCount, n);
        }
    }
}
