using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Scenes;

namespace Dependencies.VFX.Effects
{
    public interface IEffect
    {
        void Init(Vector3 position);
        void Play();
    }

    /// <summary>An effect's scene object; removing it removes the effect.</summary>
    public class BaseEffect : Component, IEffect
    {
        public void Init(Vector3 position) => Transform.Position = position;

        public virtual void Play() { }

        public virtual void Dispose() => Owner.Destroy();
    }

    /// <summary>Plays its particles and removes itself once they are done.</summary>
    public class ParticleEffect : BaseEffect
    {
        [Authored] protected float duration = 1f;
        [Authored] protected ParticleEmitter? particleSystem;

        public float Duration => duration;
        public ParticleEmitter? ParticleSystem => particleSystem;

        public override void Play()
        {
            particleSystem?.Play(true);
            StartRoutine(DisposeAfterDuration());
        }

        private IEnumerator DisposeAfterDuration()
        {
            yield return new WaitSeconds(duration);
            Dispose();
        }

        /// <summary>The authoring defaults: the first particle system on the object or below, and its longest particle life.</summary>
        public void Reset()
        {
            particleSystem = Owner.FindInChildren<ParticleEmitter>(true);
            duration = particleSystem?.StartLifetimeMax ?? 0f;
        }
    }

    /// <summary>A jelly-coloured burst whose size follows the jelly's.</summary>
    public class JellyParticleEffect : ParticleEffect
    {
        public void SetSize(float size) => Transform.LocalScale = new Vector3(size, size, size);
    }

    public class DamageEffect : JellyParticleEffect
    {
    }

    /// <summary>Confetti that rides with the camera it is given.</summary>
    public class ConfettiEffect : ParticleEffect
    {
        [Authored] private Vector3 position;
        [Authored] private Vector3 rotation;
        [Authored] private Vector3 scale = Vector3.One;

        public void Init(Transform parent)
        {
            Transform.SetParent(parent, keepWorldPose: false);
            Transform.LocalPosition = position;
            Transform.LocalRotation = Rotations.FromEuler(rotation);
            Transform.LocalScale = scale;
        }
    }

    /// <summary>The burst in front of a completed collection figure.</summary>
    public class CollectionDoneEffect : ParticleEffect
    {
        public void LookDir(Vector3 fwd, Vector3 up) => Transform.Rotation = Rotations.LookRotation(fwd, up);
    }
}

namespace Visuals.Effects
{
    using Dependencies.VFX.Effects;

    /// <summary>The puff where an item is absorbed.</summary>
    public class JellyCollectedEffect : ParticleEffect
    {
    }

    /// <summary>The splat where the jelly lands hard, lying on the ground it hit.</summary>
    public class SplatEffect : ParticleEffect
    {
        public void SetData(Quaternion rotation, float size)
        {
            Transform.Rotation = rotation;
            Transform.LocalScale *= size;
        }
    }
}
