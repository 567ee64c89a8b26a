using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles
{
    /// <summary>
    /// Moves its object to and fro along a line of its parent's frame (side to side, or up and down), in
    /// physics steps counted from its creation, so every run of a level moves it the same way. With a
    /// kinematic body on the object it travels by the body's moves, so the physics gives it the speed it
    /// has and it pushes what it meets instead of jumping into it.
    /// </summary>
    public class ObjectSlider : Component, IContentChecked
    {
        [Authored] private Vector3 along = Vector3.UnitX;
        // how far either side of where it was placed
        [Authored] private float distance = 1f;
        // seconds for one way there and back
        [Authored] private float period = 2f;
        // share of a period already gone at the start
        [Authored] private float phase;
        // above 0 the sine is clipped: it rests that much longer at each end
        [Authored] private float hold;

        private Vector3 home;
        private long steps;
        private PhysicsBody? body;

        public Vector3 Along { get => along; set => along = value; }
        public float Distance { get => distance; set => distance = value; }
        public float Period { get => period; set => period = value; }
        public float Phase { get => phase; set => phase = value; }
        public float Hold { get => hold; set => hold = value; }

        /// <summary>The two ends of the travel, in the parent's frame.</summary>
        public (Vector3 From, Vector3 To) Travel => (home - along * distance, home + along * distance);

        protected override void OnCreated()
        {
            home = Transform.LocalPosition;
            body = Find<PhysicsBody>();
        }

        /// <summary>Offset from home after <paramref name="seconds"/>, as a share of <see cref="Distance"/> (−1 to 1).</summary>
        public float Share(double seconds)
        {
            if (!(period > 0f)) return 0f;
            double s = Math.Sin(2.0 * Math.PI * (seconds / period + phase)) * (1.0 + Math.Max(0f, hold));
            return (float)Math.Clamp(s, -1.0, 1.0);
        }

        void IContentChecked.CheckContent(ContentCheck check)
        {
            check.Coordinates(nameof(along), along);
            check.That(along.LengthSquared() > 0f, nameof(along), "is (0, 0, 0); it must point the way the part slides");
            check.InRange(nameof(distance), distance, 0f, 100f);
            check.InRange(nameof(period), period, 0.05f, 3600f);
            check.InRange(nameof(phase), phase, -1000f, 1000f);
            check.InRange(nameof(hold), hold, 0f, 100f);
        }

        protected override void OnPhysicsStep()
        {
            steps++;
            var local = home + along * (distance * Share(steps * (double)FrameClock.PhysicsStep));
            if (body is { IsKinematic: true, Enabled: true })
            {
                var parent = Transform.Parent;
                body.MoveTo(parent == null ? local : parent.PointToWorld(local));
            }
            else Transform.LocalPosition = local;
        }
    }
}
