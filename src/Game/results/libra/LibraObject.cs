/*
 * Gives the landing point on the scales and turns a value from 0 to 1 into the needle's angle.
 * JumpOnLibraCommand sets 0 when it is injected, aims the jump at JumpOn and afterwards drives
 * SetValue up.
 */
using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Game.Results.Libra
{
    /// <summary>The scales at the finish; the needle turns about its local z between two marks.</summary>
    public class LibraObject : Component
    {
        [Authored] private Transform? arrow;
        [Authored] private float minAngle;
        [Authored] private float maxAngle;
        [Authored] private Transform? jumpOn;
        /// <summary>
        /// SetValue replaces only Z; X and Y keep what OnCreated read from the arrow.
        /// </summary>
        private Vector3 eulerAngles;

        public Vector3 JumpOn => jumpOn != null ? jumpOn.Position : Transform.Position;

        protected override void OnCreated()
        {
            if (arrow != null) eulerAngles = arrow.LocalEuler;
        }

        public void SetPosition(Vector3 position) => Transform.Position = position;

        public void SetValue(float value)
        {
            // With marks at -40 and 40, 0.75 gives 20; values outside 0 to 1 stop at a mark.
            float angle = minAngle + (maxAngle - minAngle) * Math.Clamp(value, 0f, 1f);
            eulerAngles.Z = angle;
            if (arrow != null) arrow.LocalEuler = eulerAngles;
        }
    }
}
