/*
 * Turns a fill value into what the player sees on one figure: a shader parameter and a label that
 * climbs with it. OnCreated must run before SetValue for the fill to reach the mesh, because the
 * material is taken there. Moving acts on the figure's own transform and turning on rotationRoot;
 * authored parts left unset are skipped.
 */
using System;
using System.Globalization;
using System.Numerics;
using Levels.Obstacles;
using UserInterface.ProgressMenu;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Game.Collections.Items
{
    /// <summary>A collection figure: a mesh whose shader fills it from the bottom up, and a percentage label that rises with the fill.</summary>
    public class BaseCollectionItem : Component, ICollectionItem
    {
        public static readonly int FillValue = ShaderIds.Of("_FillValue");

        [Authored] private MeshDrawer? meshRenderer;
        [Authored] private Transform? rotationRoot;
        [Authored] private Transform? canvas;
        [Authored] private UiLabel? textField;
        [Authored] private Vector3 from;
        [Authored] private Vector3 to;
        [Authored] private ObjectRotator? rotator;
        private Material? material;

        /// <summary>The renderer's own material instance, once the figure is created.</summary>
        public Material? Material => material;

        protected override void OnCreated()
        {
            material = meshRenderer?.OwnMaterial();
            if (rotator != null) rotator.Enabled = false;
        }

        /// <summary>
        /// This is the centre of the drawn bounds, so it can differ from the point given to
        /// SetPosition; without bounds it falls back to the transform.
        /// </summary>
        public Vector3 Position => meshRenderer?.WorldBounds?.Center ?? Transform.Position;

        public Quaternion LocalRotation => Transform.LocalRotation;

        public void SetPosition(Vector3 position) => Transform.Position = position;

        public void SetRotation(Quaternion rotation)
        {
            if (rotationRoot != null) rotationRoot.LocalRotation = rotation;
        }

        public void SetValue(float value)
        {
            material?.SetFloat(FillValue, value);
            if (canvas == null) return;
            // Only exactly 1 hides the label, and no later call here shows it again.
            if (value == 1f)
            {
                canvas.Owner.Active = false;
                return;
            }
            // The clamp holds the label between its end points while the shader gets the raw
            // value: at 0.25, heights 0 and 2 give 0.5.
            canvas.LocalPosition = from + (to - from) * Math.Clamp(value, 0f, 1f);
            if (textField != null)
                textField.Text = string.Format(CultureInfo.InvariantCulture, ProgressMenuUI.PercentFormat, ProgressMenuUI.ReachedPercent(value));
        }

        /// <summary>The authoring default: the mesh drawer on the same object.</summary>
        public void Reset() => meshRenderer = Find<MeshDrawer>();
    }
}
