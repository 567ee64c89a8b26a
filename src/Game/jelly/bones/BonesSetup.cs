/*
 * Builds the bone rig and works out which bones move each mesh vertex. Setup runs the whole path:
 * it creates the bones, hands them to the updater, which gives them their shared data, and then
 * bakes indices and weights into a copy of the mesh. The order matters, because baking reads the
 * radius and the position of each bone. A bone's place in the bones array is its number in the
 * mesh, so a rebuilt or reordered array needs a new bake. The caller receives the baked mesh and
 * can put it in place with AssignMesh.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Dependencies.Core.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>
    /// Authoring: places the bones on the shell of a cube lattice and bakes, per mesh vertex, up to four
    /// bone indices (plus one; 0 is an empty slot) into uv1 and their weights into uv2.
    /// </summary>
    public class BonesSetup : Component
    {
        /// <summary>
        /// One unit vector per slot: multiplying by Slots[n] writes a number into component n only.
        /// Four components are why a vertex can have at most four bones.
        /// </summary>
        private static readonly Vector4[] Slots = { Vector4.UnitX, Vector4.UnitY, Vector4.UnitZ, Vector4.UnitW };

        [Authored] private MeshSource? filter;
        [Authored] private int bonesPerVertex = 2;
        [Authored] private Bone[] bones = Array.Empty<Bone>();
        [Authored] private int dencity = 1;
        [Authored] private float weightPower = 1f;
        [Authored] private float bonesPositionScale = 1f;
        [Authored] private BonesUpdater? bonesUpdater;
        [Authored] private bool debug;

        public Bone[] Bones => bones;
        public bool Debug => debug;

        public void Configure(BonesUpdater bonesUpdater, int dencity, int bonesPerVertex, float weightPower, float bonesPositionScale)
        {
            this.bonesUpdater = bonesUpdater;
            // The lower bound keeps RebuildBones from dividing by zero; the upper one bounds the
            // bone count, which is already 602 shell points at 10.
            this.dencity = Math.Clamp(dencity, 1, 10);
            this.bonesPerVertex = Math.Clamp(bonesPerVertex, 1, 4);
            this.weightPower = weightPower;
            this.bonesPositionScale = bonesPositionScale;
        }

        /// <summary>Editor reset: no bones, and the mesh holder of this object.</summary>
        public void Reset()
        {
            bones = Array.Empty<Bone>();
            filter = Find<MeshSource>();
        }

        public Mesh Setup()
        {
            RebuildBones();
            // Must come before AssignBones: this is where the new bones receive their Radius, and
            // with a radius of 0 no vertex would be in reach.
            bonesUpdater!.SetBones(bones);
            return AssignBones();
        }

        public void AssignMesh(Mesh mesh)
        {
            filter ??= Find<MeshSource>();
            filter!.Mesh = mesh;
        }

        public void RebuildBones()
        {
            // Old bones go first, or they would stay in the scene beside the new ones; entries
            // already null or destroyed are passed over.
            foreach (var b in bones)
                if (b != null && !b.IsDestroyed) Scene.DestroyNow(b.Owner);
            int d = dencity;
            var created = new List<Bone>();
            for (int i = 0; i <= d; i++)
                for (int j = 0; j <= d; j++)
                    for (int k = 0; k <= d; k++)
                    {
                        // Skips points with no coordinate on an outer face. A density of 1 keeps
                        // all 8 corners, 2 keeps 26 of 27 points, 3 keeps 56 of 64.
                        if (i != 0 && i != d && j != 0 && j != d && k != 0 && k != d) continue;
                        // Centres the lattice on the origin, with each axis running from -0.5 to
                        // 0.5; at density 2 the steps are -0.5, 0 and 0.5.
                        var p = new Vector3((float)i / d, (float)j / d, (float)k / d) - new Vector3(0.5f);
                        created.Add(InstantiateBone(p, created.Count));
                    }
            bones = created.ToArray();
        }

        public Bone InstantiateBone(Vector3 localPos, int index)
        {
            var o = Scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Bone_{0}", index));
            o.Layer = LayerID.Jelly;
            o.Transform.SetParent(Transform, keepWorldPose: true);
            var bone = Bone.AttachTo(o);
            // Needs the parent and the attached spring in place: the position is local to this
            // object, and the same call sets the spring's rest point.
            bone.SetLocalPosition(localPos * bonesPositionScale);
            return bone;
        }

        public Mesh AssignBones()
        {
            filter ??= Find<MeshSource>();
            var source = filter?.Mesh ?? throw new InvalidOperationException($"{this} has no mesh to weight");
            // The bake goes into a copy, and the filter keeps its present mesh until AssignMesh is
            // called.
            var mesh = source.Copy();
            var vs = mesh.Positions;
            var lookup = new Dictionary<Bone, int>(ReferenceEqualityComparer.Instance);
            // Sorting by distance loses the array order, so each bone's index is kept here for the
            // bake.
            for (int i = 0; i < bones.Length; i++) lookup[bones[i]] = i;
            var indices = new Vector4[vs.Length];
            var weights = new Vector4[vs.Length];
            var toWorld = Transform.LocalToWorld;

            for (int vi = 0; vi < vs.Length; vi++)
            {
                var v = vs[vi];
                var wv = Vector3.Transform(v, toWorld);
                // OrderBy is stable: bones at equal distance keep their rig order.
                var sorted = bones.OrderBy(b => (b.Position - wv).Length());
                int slot = 0;
                var index = Vector4.Zero;
                var weight = Vector4.Zero;
                foreach (var b in sorted)
                {
                    // The world distance decides whether the bone reaches the vertex; the distance
                    // in this object's local space sets the weight.
                    float dw = (wv - b.Position).Length();
                    float dl = (v - b.LocalPosition).Length();
                    float r = b.Radius;
                    // A bone exactly at its radius is out. The loop goes on rather than stopping,
                    // since a farther bone may have a larger radius. A vertex that no bone reaches
                    // keeps zeros in both vectors.
                    if (!(r > dw)) continue;
                    // If bones 3 and 7 are the nearest in reach, index becomes (4, 8, 0, 0).
                    index += Slots[slot] * (lookup[b] + 1);
                    // Falls from 1 at the bone to 0 at its radius: with r = 0.6 and dl = 0.3 the
                    // base is 0.5, and a weightPower of 2 makes it 0.25.
                    weight += Slots[slot] * MathF.Pow(MathF.Min(1f, 1f - dl / r), weightPower);
                    slot++;
                    // Stops before slot can run past the four entries of Slots, as long as
                    // bonesPerVertex is from 1 to 4.
                    if (slot == bonesPerVertex) break;
                }
                indices[vi] = index;
                weights[vi] = weight;
            }
            mesh.Uv1 = indices;
            mesh.Uv2 = weights;
            return mesh;
        }
    }
}
