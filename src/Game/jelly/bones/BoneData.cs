using System;
using System.Text.Json.Serialization;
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
    }
}
