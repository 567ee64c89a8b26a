/*
 * Turns three kinds of run events into short-lived effects in the scene. Between start and stop
 * the controller is subscribed to the collecting, bounce and damage observers, and each handler
 * builds a fresh effect by class through EffectsFactory, places it, shapes it where needed and
 * plays it last. Playing starts the timer by which a ParticleEffect removes itself, so no handler
 * keeps a reference or cleans up. Damage also throws a blob made by JellyPartsFactory.
 */
using System.Numerics;
using Dependencies.Core.Controllers;
using Dependencies.VFX.Effects;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Jelly.Parts;
using Levels.Obstacles;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;

namespace Visuals.Effects
{
    /// <summary>Spawns the in-run effects: absorption puffs, landing splats, damage bursts with a thrown blob.</summary>
    public class EffectsSpawnController : BaseController
    {
        private JellyCollectingObserver jellyCollectingObserver = null!;
        private EffectsFactory effectsFactory = null!;
        private JellyBounceObserver jellyBounceObserver = null!;
        private DamageObserver damageObserver = null!;
        private JellyViewObject jellyViewObject = null!;
        private JellyPartsFactory jellyPartsFactory = null!;

        [Injected]
        public void Inject(JellyCollectingObserver jellyCollectingObserver, EffectsFactory effectsFactory, JellyBounceObserver jellyBounceObserver,
            DamageObserver damageObserver, JellyViewObject jellyViewObject, JellyPartsFactory jellyPartsFactory)
        {
            this.jellyCollectingObserver = jellyCollectingObserver;
            this.effectsFactory = effectsFactory;
            this.jellyBounceObserver = jellyBounceObserver;
            this.damageObserver = damageObserver;
            this.jellyViewObject = jellyViewObject;
            this.jellyPartsFactory = jellyPartsFactory;
        }

        protected override void OnStart()
        {
            jellyCollectingObserver.Subscribe(OnJellyCollected);
            jellyBounceObserver.Subscribe(OnJellyBounced);
            damageObserver.Subscribe(OnDamageReceived);
        }

        /// <summary>
        /// Must mirror OnStart handler for handler: one left subscribed here would go on spawning
        /// effects after the controller has stopped.
        /// </summary>
        protected override void OnStop()
        {
            jellyCollectingObserver.Unsubscribe(OnJellyCollected);
            jellyBounceObserver.Unsubscribe(OnJellyBounced);
            damageObserver.Unsubscribe(OnDamageReceived);
        }

        private void OnJellyCollected(CollectableItem item)
        {
            var effect = effectsFactory.Build<JellyCollectedEffect>();
            effect.Init(item.Transform.Position);
            effect.Play();
        }

        private void OnJellyBounced(BounceData data)
        {
            var effect = effectsFactory.Build<SplatEffect>();
            effect.Init(data.Position);
            // SetData multiplies the scale the template came with, so it belongs once on each new
            // copy: a template scale of 0.5 and a size of 2 give 1, and a second call would give
            // 2.
            effect.SetData(SplatRotation(data.Forward, data.Normal), data.Size);
            effect.Play();
        }

        private void OnDamageReceived(Vector3 position)
        {
            // The blob starts from the jelly itself, while the burst below goes to the position
            // the observer reported.
            jellyPartsFactory.Build().Fire(jellyViewObject.Position, jellyViewObject.Size);
            var effect = effectsFactory.Build<DamageEffect>();
            effect.Init(position);
            // SetSize replaces the template's scale instead of multiplying it: a jelly of size 3
            // gives a burst scaled 1.5 on each axis.
            effect.SetSize(jellyViewObject.Size * 0.5f);
            effect.Play();
        }

        /// <summary>Faces along the jelly's heading on the ground; a heading straight up or down faces +z.</summary>
        public static Quaternion SplatRotation(Vector3 jellyForward, Vector3 normal)
        {
            // Dropping Y keeps only the compass heading: (3, -5, 4) becomes (3, 0, 4), which
            // normalizes to (0.6, 0, 0.8).
            var flat = new Vector3(jellyForward.X, 0f, jellyForward.Z);
            // The limit is on the squared length, so headings flatter than about 0.00001 count as
            // vertical. Without the fallback, normalizing a zero vector would put NaN into the
            // rotation.
            var forward = flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            return Rotations.LookRotation(forward, normal);
        }
    }
}
