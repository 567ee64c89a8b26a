using System.Collections;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>Test rig for the soft body: pushes a body in a random direction, two seconds at a time, forever.</summary>
    public class TestForces : Component
    {
        [Authored] private PhysicsBody? rb;
        [Authored] private float value = 10f;

        public void Configure(PhysicsBody rb, float value)
        {
            this.rb = rb;
            this.value = value;
        }

        protected override void OnBegin() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                var dir = Vector3.Normalize(new Vector3(GlobalRandom.Fraction, GlobalRandom.Fraction, GlobalRandom.Fraction) * 2f - Vector3.One);
                yield return Move(dir);
            }
        }

        /// <summary>Pushes from the frame loop, one unit above this component's own position (not the body's).</summary>
        public IEnumerator Move(Vector3 force)
        {
            float timer = 0f;
            yield return null;
            while (true)
            {
                float dt = EngineHost.Current!.Clock.FrameDelta;
                rb?.AddForceAt(force * (value * dt), Transform.Position + Vector3.UnitY);
                timer += dt;
                if (timer >= 2f) yield break;
                yield return null;
            }
        }
    }
}
