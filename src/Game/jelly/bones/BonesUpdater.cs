/*
 * Owns the settings common to the bones and pushes them out whenever one changes. The rest
 * positions are stored unscaled and sent to the shader when the component is created or the rig
 * replaced, while the current world positions are sent every frame. Scaling works from those rest
 * positions and from a copy of the settings taken by Init, so Init has to run before the first
 * SetBonesScale. Both position arrays follow the order of the bones array, which is also the
 * numbering baked into the mesh.
 */
using System;
using System.Numerics;
using Jelly.Bones;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>Applies the shared bone settings, rescales the rig with the jelly and feeds bone positions to the shader.</summary>
    public class BonesUpdater : Component, IContentChecked
    {
        public static readonly int LocalBones = ShaderIds.Of("_OrigLocalBones");
        public static readonly int WorldBones = ShaderIds.Of("_WorldBones");

        [Authored] private Bone[] bones = Array.Empty<Bone>();
        [Authored] private Vector4[] positions = Array.Empty<Vector4>();
        [Authored] private BoneData boneData = new()
        {
            Radius = 0.6f, Mass = 0.1f, Drag = 1f, AngularDrag = 0.05f, ColliderRadius = 0.15f,
            MinSpringDistance = 0f, MaxSpringDistance = 0.05f, SpringValue = 150f, SpringDamper = 2f, SpringTolerance = 0.01f,
        };
        // BoneData.Parent is a scene reference, which records cannot store; it lives here and is put back on use.
        [Authored] private PhysicsBody? parent;
        private Vector4[] worldPositions = Array.Empty<Vector4>();
        /// <summary>
        /// The unscaled base: SetBonesScale reads the collider radius from here, so repeated calls
        /// do not multiply up. From 0.15, scale 2 gives 0.3 and a later scale 1 gives 0.15 again.
        /// </summary>
        private BoneData originalBoneData;

        public Bone[] Bones => bones;
        public Vector4[] Positions => positions;
        public Vector4[] WorldPositions => worldPositions;

        public BoneData BoneData
        {
            // BoneData is a struct, so d is a copy and filling in Parent leaves the stored record
            // as it was.
            get { var d = boneData; d.Parent = parent; return d; }
            set { boneData = value; parent = value.Parent; }
        }

        protected override void OnCreated()
        {
            worldPositions = new Vector4[bones.Length];
            ShaderGlobals.SetVectorArray(LocalBones, positions);
        }

        protected override void OnFrame()
        {
            // Keeps the array in step with the rig if the bone count has changed since it was
            // made.
            if (worldPositions.Length != bones.Length) worldPositions = new Vector4[bones.Length];
            for (int i = 0; i < bones.Length; i++)
            {
                var p = bones[i].Position;
                worldPositions[i] = new Vector4(p, 0f);
            }
            ShaderGlobals.SetVectorArray(WorldBones, worldPositions);
        }

        /// <summary>Takes a copy of the authored data as the base for scaling.</summary>
        public void Init() => originalBoneData = BoneData;

        public void SetBones(Bone[] bones)
        {
            this.bones = bones;
            positions = new Vector4[bones.Length];
            worldPositions = new Vector4[bones.Length];
            var data = BoneData;
            for (int i = 0; i < bones.Length; i++)
            {
                // Whatever local position the bone has now becomes its rest position, so the bones
                // must stand unscaled at their rest points when this is called.
                positions[i] = new Vector4(bones[i].LocalPosition, 0f);
                bones[i].Init(data);
            }
            ShaderGlobals.SetVectorArray(LocalBones, positions);
        }

        public void SetBonesSpringValue(float value)
        {
            boneData.SpringValue = value;
            UpdateBonesData();
        }

        public void SetDamp(float value)
        {
            boneData.SpringDamper = value;
            UpdateBonesData();
        }

        public void UpdateBonesData()
        {
            // Read through the property, so the parent body is included; the bare field could
            // leave the springs without it. Init leaves anchors and reach alone, so rest points
            // already scaled stay valid.
            var data = BoneData;
            for (int i = 0; i < bones.Length; i++) bones[i].Init(data);
        }

        public void Move(Vector3 offset)
        {
            for (int i = 0; i < bones.Length; i++) bones[i].Move(offset);
        }

        /// <summary>Rest points and collider radii follow the jelly's size; the stored rest positions stay unscaled.</summary>
        public void SetBonesScale(float scale)
        {
            for (int i = 0; i < bones.Length; i++)
            {
                // Also stored in boneData, because SetDamp and SetBonesSpringValue send that whole
                // record to the bones again; with the old radius there, a damper change would undo
                // the scaling.
                boneData.ColliderRadius = originalBoneData.ColliderRadius * scale;
                var p = positions[i];
                // A rest point at (0.5, 0.5, 0.5) moves to (0.6, 0.6, 0.6) at scale 1.2, while
                // positions keeps the 0.5.
                bones[i].SetBoneScale(new Vector3(p.X, p.Y, p.Z) * scale, boneData.ColliderRadius);
            }
        }

        void IContentChecked.CheckContent(ContentCheck check) => boneData.Check(check, nameof(boneData));
    }
}
