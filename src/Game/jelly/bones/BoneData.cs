using System;
using System.Text.Json.Serialization;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;

namespace Jelly.Bones
{
    /// <summary>Settings shared by every bone of the rig; copied by value.</summary>
    [Serializable]
    public struct BoneData
    {
        /// <summary>Influence radius for vertex weighting.</summary>
        public float Radius;
        public float Mass;
        public float Drag;
        public float AngularDrag;
        /// <summary>Collider radius at size 1.</summary>
        public float ColliderRadius;
        public float MinSpringDistance;
        public float MaxSpringDistance;
        public float SpringValue;
        public float SpringDamper;
        public float SpringTolerance;
        public SurfaceMaterial? Material;
        /// <summary>The body every spring pulls towards; a scene reference, so its owner stores it beside the record.</summary>
        [JsonIgnore] public PhysicsBody? Parent;

        /// <summary>Refuses values the bones would hand the physics that it cannot take.</summary>
        public readonly void Check(ContentCheck check, string field)
        {
            check.Mass(field + ".Mass", Mass);
            check.InRange(field + ".Drag", Drag, 0, ContentValues.MaxDrag);
            check.InRange(field + ".AngularDrag", AngularDrag, 0, ContentValues.MaxDrag);
            check.InRange(field + ".Radius", Radius, 0, ContentValues.MaxCoordinate);
            check.Extent(field + ".ColliderRadius", ColliderRadius);
            check.InRange(field + ".MinSpringDistance", MinSpringDistance, 0, ContentValues.MaxCoordinate);
            check.InRange(field + ".MaxSpringDistance", MaxSpringDistance, 0, ContentValues.MaxCoordinate);
            check.InRange(field + ".SpringValue", SpringValue, 0, ContentValues.MaxSpring);
            check.InRange(field + ".SpringDamper", SpringDamper, 0, ContentValues.MaxSpring);
            check.InRange(field + ".SpringTolerance", SpringTolerance, 0, ContentValues.MaxCoordinate);
        }
    }
}
