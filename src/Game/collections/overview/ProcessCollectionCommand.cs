/*
 * Settles the fill first and animates it afterwards. Inject fixes the start and end values and
 * stores the progress, so breaking off the animation does not lose it. ExecuteAwaitable then
 * builds the figure, places it, levels the camera and runs the fill, going on to the burst and
 * final turn only for a full figure. The step methods share the item built there, so they cannot
 * run before it exists.
 */
using System.Threading.Tasks;
using Core.Commands.Base;
using Dependencies.Core.Extentions;
using Dependencies.VFX.Effects;
using Game.Collections.Items;
using GameCamera;
using Jelly;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;

namespace Game.Collections.Overview
{
    /// <summary>
    /// Pours the jelly's final size into the bear: stores the new fill at once, then shows the figure in
    /// front of the camera filling up, and a completed figure's burst and final turn.
    /// </summary>
    public class ProcessCollectionCommand : ICommandAwaitable
    {
        private CamerasContainer camerasContainer = null!;
        private CollectionItemsFactory collectionItemsFactory = null!;
        private CollectionsSettings settings = null!;
        private EffectsFactory effectsFactory = null!;
        private ICollectionItem item = null!;
        private float startValue;
        private float endValue;

        public float StartValue => startValue;
        public float EndValue => endValue;

        [Injected]
        public void Inject(CamerasContainer camerasContainer, CollectionItemsFactory collectionItemsFactory, CollectionsSettings settings,
            CollectionsProgressContainer collectionsProgressContainer, JellyViewObject jellyViewObject, EffectsFactory effectsFactory)
        {
            this.camerasContainer = camerasContainer;
            this.collectionItemsFactory = collectionItemsFactory;
            this.settings = settings;
            this.effectsFactory = effectsFactory;

            // A won run stored its fill with the level at Finish (one write); its start and end are the ones shown.
            if (!collectionsProgressContainer.TryGetStaged(CollectionItemType.Bear, out startValue, out endValue))
            {
                // With nothing staged, both values are worked out here: a size of 2 at a
                // SizeToFillValue of 0.1 hands 0.2 to FillAfter along with the stored start.
                startValue = collectionsProgressContainer.Get(CollectionItemType.Bear);
                endValue = CollectionsProgressContainer.FillAfter(startValue, jellyViewObject.Size * settings.SizeToFillValue);
            }
            // a completed figure starts the next one from nothing; any surplus is lost
            collectionsProgressContainer.Set(CollectionItemType.Bear, CollectionsProgressContainer.Stored(endValue));
        }

        /// <summary>
        /// Tests the end value itself, not what was stored, because Stored starts a completed
        /// figure over.
        /// </summary>
        private bool Completed => endValue == 1f;

        public async Task ExecuteAwaitable()
        {
            item = collectionItemsFactory.Build(CollectionItemType.Bear);
            InitItemState();
            await LookAtItem();
            await FillAsync();
            if (!Completed) return;
            SpawnEffect();
            await TaskExtentions.Wait(settings.FinalDelay);
            await RotationOnCollected();
        }

        public void InitItemState()
        {
            // The offset is added along world axes and ignores the camera's rotation, so the
            // figure stays put while LookAtItem turns the camera.
            item.SetPosition(camerasContainer.WorldCamera.Transform.Position + settings.OffsetFromCamera);
            item.SetValue(startValue);
            item.SetRotation(Rotations.FromEuler(settings.FromRotation));
        }

        /// <summary>Levels the camera's pitch, keeping its heading and roll.</summary>
        public async Task LookAtItem()
        {
            await TaskExtentions.Wait(settings.Delay);
            var camera = camerasContainer.WorldCamera.Transform;
            // Read after the delay, so the blend starts from the rotation the camera has by then.
            var from = camera.Rotation;
            var angles = Rotations.ToEuler(from);
            // Angles of (20, 5, 0) become (0, 5, 0).
            var to = Rotations.FromEuler(0f, angles.Y, angles.Z);
            await TaskExtentions.DoWithProgress(settings.LookDuration, settings.CameraMovementCurve,
                p => camera.Rotation = Interpolation.Lerp(from, to, p));
        }

        public Task FillAsync()
        {
            var fromRotation = Rotations.FromEuler(settings.FromRotation);
            var toRotation = Rotations.FromEuler(settings.ToRotation);
            item.SetRotation(fromRotation);
            return TaskExtentions.DoWithProgress(settings.FillDuration, settings.ProgressCurve, p =>
            {
                // A curve may leave the 0 to 1 range; saturating keeps the fill between its ends.
                // From 0.2 to 0.6, a progress of 0.5 shows 0.4 and 1.1 still shows 0.6.
                float t = Interpolation.Saturate(p);
                item.SetValue(startValue + (endValue - startValue) * t);
                item.SetRotation(Interpolation.Lerp(fromRotation, toRotation, t));
            });
        }

        public void SpawnEffect()
        {
            var camera = camerasContainer.WorldCamera.Transform;
            var effect = effectsFactory.Build<CollectionDoneEffect>();
            effect.Init(item.Position);
            // Uses the camera's axes as they are after its turn, so the burst lines up with the
            // view the player has now.
            effect.LookDir(camera.Forward, camera.Up);
            effect.Play();
        }

        /// <summary>Each angle on its own, not along the shortest turn.</summary>
        public Task RotationOnCollected()
        {
            var fromAngles = Rotations.ToEuler(item.LocalRotation);
            var toAngles = settings.FinalRotation;
            // Blending the angles allows whole turns: from 0 to 360 degrees passes 180 half way,
            // while a blend of the two rotations would not move at all.
            return TaskExtentions.DoWithProgress(settings.FinalDuration, settings.FinalProgressCurve,
                p => item.SetRotation(Rotations.FromEuler(fromAngles + (toAngles - fromAngles) * Interpolation.Saturate(p))));
        }
    }
}
