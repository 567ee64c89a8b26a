/*
 * Keeps the logical size apart from the scale on screen. ChangeSize sets the size at once, and
 * growth then starts a routine that moves the scale of the model and the bone rig toward it over
 * several frames. The process field holds that routine and also serves as the flag that growth is
 * playing, so each way out of the animation has to clear it. The glow goes through shader globals,
 * which are shared and not tied to this component.
 */
using System;
using System.Collections;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Color = Wobblepath.Engine.Color;

namespace Jelly
{
    /// <summary>Holds the jelly's size; growth plays a short overshooting animation with a glow.</summary>
    public class JellySizeUpdater : Component, IContentChecked
    {
        public static readonly int JellyGlowColor = ShaderIds.Of("_JellyGlowColor");
        public static readonly int JellyGlow = ShaderIds.Of("_JellyGlow");

        [Authored] private float startSize = 1f;
        [Authored] private Transform modelTransform = null!;
        [Authored] private BonesUpdater bonesUpdater = null!;
        [Authored] private Color jellyGlowColor = new(1f, 1f, 1f, 1f);
        [Authored] private float duration = 0.4f;
        [Authored] private float curveValue = 0.15f;
        [Authored] private FloatCurve curve = new();
        [Authored] private FloatCurve glowCurve = new();

        private Routine? process;
        private float prevSize;
        private float size;

        public float Size => size;
        public bool Growing => process != null;

        protected override void OnCreated()
        {
            prevSize = size = startSize;
            // Must come before SetScale: the rig scales collider radii from the copy Init takes,
            // and without it they would be computed from zero.
            bonesUpdater.Init();
            ShaderGlobals.SetColor(JellyGlowColor, jellyGlowColor);
            ShaderGlobals.SetFloat(JellyGlow, 0f);
            SetScale(size);
        }

        // Size floors at 0: a negative size would reach bone radii, part scales and the fill.
        public void ChangeSize(float value)
        {
            prevSize = size;
            // A size of 0.05 changed by -0.1 ends at 0, not at -0.05.
            size = MathF.Max(0f, size + value);
            OnSizeChanged(value > 0f);
        }

        public void OnSizeChanged(bool increased)
        {
            // A second growth during the animation starts no new routine; the running one reads
            // size on every frame and so heads for the newer value.
            if (!increased || process != null) return;
            // no length to animate over: show the size at once rather than leave a routine that never clears
            if (duration <= 0f) { SetScale(size); return; }
            process = StartRoutine(SettingModelScale());
        }

        // The routine ends with the component; without this, later growth would never animate again.
        protected override void OnDisabled()
        {
            if (process == null) return;
            process = null;
            ShaderGlobals.SetFloat(JellyGlow, 0f);
        }

        public IEnumerator SettingModelScale()
        {
            // Copied once, because a later ChangeSize overwrites prevSize while the routine is
            // still running.
            float fromSize = prevSize;
            float time = 0f;
            while (time < duration)
            {
                yield return null;
                time += EngineHost.Current!.Clock.FrameDelta;
                // Capped at 1, so a long last frame does not read the curves past their end.
                float t = MathF.Min(1f, time / duration);
                float overshoot = curveValue * curve.Evaluate(t);
                ShaderGlobals.SetFloat(JellyGlow, glowCurve.Evaluate(t));
                // Growing from 1 to 1.2 in 0.4 s, the frame at 0.2 s has t = 0.5 and a scale of
                // 1.1 plus the overshoot. At t = 1 the scale equals size only if the curve ends at
                // 0.
                SetScale(fromSize + (size - fromSize) * Math.Clamp(t, 0f, 1f) + overshoot);
            }
            // Lets the next growth start a routine again.
            process = null;
        }

        public void SetScale(float scale)
        {
            modelTransform.LocalScale = new Vector3(scale);
            bonesUpdater.SetBonesScale(scale);
        }

        void IContentChecked.CheckContent(ContentCheck check)
        {
            check.Present(nameof(curve), curve);
            check.Present(nameof(glowCurve), glowCurve);
        }
    }
}
