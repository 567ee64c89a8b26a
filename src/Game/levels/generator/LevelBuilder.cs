/*
 * Builds a track as a chain of cross-sections and turns it into chunk objects. Build clears the
 * old obstacles and chunks, sets up the mesh builder with a unit cross-section, lets BuildLevel
 * walk the segments and finally has ApplyMeshes create an object per mesh. During the walk a
 * separation ends the current chunk and opens the next, and AddFinish closes the last one. The
 * meshes, the segment points and the chunk root are shared between these steps, so Build is the
 * entry point that keeps their order.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Geometry.Data;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Levels.Level.Generator
{
    /// <summary>
    /// Lays out a level's track from a few numbers and three noise values, builds its chunk meshes and
    /// reports every regular segment to the obstacle generator. Authoring only: play loads the stored result.
    /// </summary>
    public class LevelBuilder : Component
    {
        [Authored] private Material? material;
        [Authored] private MeshSource[] meshFilters = Array.Empty<MeshSource>();
        [Authored] private Transform? chunksRoot;
        [Authored] private ObstaclesGenerator? obstacleGenerator;
        [Authored] private float height = 1f;
        [Authored] private float finishWidth = 3f;
        [Authored] private float sectorLength = 2f;
        [Authored] private float levelLength = 100f;
        [Authored] private float finishLength = 10f;
        [Authored] private LevelSeparationData[] separations = Array.Empty<LevelSeparationData>();
        [Authored] private RandomValue widthRandom;
        [Authored] private float minWidth = 2f;
        [Authored] private float maxWidth = 4f;
        [Authored] private RandomValue turnRandom;
        [Authored] private RandomValue rotationRandom;
        /// <summary>
        /// The z of the last regular segment's end, not the distance along the track, and without
        /// the finish stretch.
        /// </summary>
        [Authored] private float actualLevelLength;
        [Authored] private Vector3 finishPosition;
        private List<Mesh> meshes = new();
        private readonly List<TransformPoint> segmentPoints = new();

        public float Length => actualLevelLength;
        public Vector3 FinishPosition => finishPosition;
        public MeshSource[] MeshFilters => meshFilters;

        /// <summary>The chunk meshes of the last build, in chunk order.</summary>
        public IReadOnlyList<Mesh> Meshes => meshes;

        /// <summary>End point, size and axes of every regular segment of the last build, in track order (for placing items).</summary>
        public IReadOnlyList<TransformPoint> Segments => segmentPoints;

        /// <summary>Sets the editor fields in one go (authoring tools and tests).</summary>
        public void Configure(Material? material, ObstaclesGenerator? obstacleGenerator, float height, float finishWidth,
            float sectorLength, float levelLength, float finishLength, LevelSeparationData[] separations,
            RandomValue widthRandom, float minWidth, float maxWidth, RandomValue turnRandom, RandomValue rotationRandom)
        {
            this.material = material;
            this.obstacleGenerator = obstacleGenerator;
            this.height = height;
            this.finishWidth = finishWidth;
            this.sectorLength = sectorLength;
            this.levelLength = levelLength;
            this.finishLength = finishLength;
            this.separations = separations;
            this.widthRandom = widthRandom;
            this.minWidth = minWidth;
            this.maxWidth = maxWidth;
            this.turnRandom = turnRandom;
            this.rotationRandom = rotationRandom;
        }

        /// <summary>
        /// With placeObstacles false the generator is left alone, so obstacles placed earlier stay
        /// as they are.
        /// </summary>
        public void Build(bool placeObstacles)
        {
            if (placeObstacles && obstacleGenerator != null)
            {
                // Dispose before Init, so the generator starts this build anew before the first
                // segment is reported.
                obstacleGenerator.Dispose();
                obstacleGenerator.Init();
            }
            chunksRoot = GetRoot();
            // A new list rather than a cleared one, so a list read from Meshes earlier keeps its
            // content. Segments differs: its list is cleared and refilled in place.
            meshes = new List<Mesh>();
            var levelMeshBuilder = new LevelMeshBuilder();
            // The profile is one unit wide and deep; the real width and height are passed with
            // each section.
            levelMeshBuilder.Init(GetInitialSector(new Vector2(1f, 1f)));
            // The width of 1 holds only until the first regular segment picks its own, while the
            // height is kept for the whole track.
            var start = new TransformPoint(Vector3.Zero, new Vector2(1f, height), Vector3.UnitZ, Vector3.UnitY);
            BuildLevel(levelMeshBuilder, start, placeObstacles);
            ApplyMeshes();
        }

        public Transform GetRoot()
        {
            // The old root is destroyed before the new one is made, which takes the previous
            // build's chunks with it.
            if (chunksRoot != null && !chunksRoot.Owner.IsDestroyed) Scene.DestroyNow(chunksRoot.Owner);
            var root = Scene.CreateObject("ChunksRoot");
            root.Transform.SetParent(Transform, keepWorldPose: false);
            return root.Transform;
        }

        public void ApplyMeshes()
        {
            // Needs the root from GetRoot and the finished mesh list. Entry k of the array belongs
            // to mesh k, and the chunks share the one material.
            meshFilters = new MeshSource[meshes.Count];
            for (int index = 0; index < meshes.Count; index++)
            {
                var chunk = Scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Chunk-{0}", index));
                chunk.Transform.SetParent(chunksRoot, keepWorldPose: false);
                var filter = chunk.Attach<MeshSource>();
                filter.Mesh = meshes[index];
                meshFilters[index] = filter;
                chunk.Attach<MeshDrawer>().SharedMaterial = material;
            }
        }

        public void BuildLevel(LevelMeshBuilder levelMeshBuilder, TransformPoint point, bool placeObstacles)
        {
            // Rounded up, so the track is not cut short: length 100 with sectors of 2 gives 50
            // segments, and length 101 gives 51.
            int segments = (int)MathF.Ceiling(levelLength / sectorLength);
            var cutIndex = new int[separations.Length];
            // A separation's value is a share of the segment count: with 50 segments, 0.5 cuts at
            // index 25 and 0.51 at index 26.
            for (int k = 0; k < separations.Length; k++) cutIndex[k] = (int)MathF.Ceiling(separations[k].Value * segments);

            segmentPoints.Clear();
            var pos = point.Position;
            float width = point.Scale.X;
            float h = point.Scale.Y;
            var fwd = point.Forward;
            var up = point.Up;
            int next = 0;
            const float degToRad = MathF.PI / 180f;

            for (int i = 0; i < segments; i++)
            {
                // Cuts are matched in list order against the running index: one that is out of order or
                // past the end never fires and blocks every cut after it.
                if (next < separations.Length && i == cutIndex[next])
                {
                    // The cut uses the width and axes of the segment before it, so the cap fits
                    // the end of the mesh already built. It also uses up this index: no regular
                    // section, segment point or obstacle call comes from it, and the track goes on
                    // from the returned point.
                    pos = AddSeperation(levelMeshBuilder, separations[next], pos, new Vector2(width, h), fwd, up);
                    next++;
                    continue;
                }

                // Turn, roll and width are all read at the end of the previous segment, before pos
                // moves. Sampling after the move would give a different track from the same
                // settings.
                float yaw = turnRandom.Get(pos) * degToRad;
                // Yaw turns about the vertical axis from +z: 0 degrees gives (0, 0, 1) and 90
                // degrees gives (1, 0, 0). It is an absolute heading, not added to the previous
                // one, so turns do not build up.
                fwd = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                float roll = rotationRandom.Get(pos) * degToRad;
                // Roll is absolute too and tilts the up vector in the x-y plane: 0 degrees gives
                // (0, 1, 0) and 90 degrees gives (-1, 0, 0).
                up = new Vector3(-MathF.Sin(roll), MathF.Cos(roll), 0f);
                width = Interpolation.Lerp(minWidth, maxWidth, widthRandom.Get01(pos));

                if (i == 0)
                {
                    // The first segment caps the track's back end, facing backwards, and opens the
                    // first chunk without moving. A straight track of 50 segments of 2 without
                    // cuts therefore ends at z = 98.
                    levelMeshBuilder.CloseSector(pos, new Vector2(width, h), -fwd, up);
                    levelMeshBuilder.StartSector(pos, new Vector2(width, h), fwd, up);
                }
                else pos += fwd * sectorLength;

                levelMeshBuilder.AddSector(pos, new Vector2(width, h), fwd, up);
                segmentPoints.Add(new TransformPoint(pos, new Vector2(width, h), fwd, up));
                // the track is laid out in this object's frame; the generator stands its clones in the world
                if (placeObstacles) obstacleGenerator?.OnSegmentGenerating(Transform.PointToWorld(pos), Transform.DirectionToWorld(fwd), Transform.DirectionToWorld(up));
            }

            actualLevelLength = pos.Z;
            // Taken before AddFinish, so it marks where the finish stretch begins.
            finishPosition = pos;
            AddFinish(levelMeshBuilder, pos, new Vector2(width, h), fwd, up);
            // Stores the last chunk, still open until AddFinish closed it. The list therefore
            // holds one mesh more than the number of cuts that fired.
            meshes.Add(levelMeshBuilder.Mesh.ToMesh());
        }

        public Vector3 AddSeperation(LevelMeshBuilder levelMeshBuilder, LevelSeparationData data, Vector3 position, Vector2 size, Vector3 fwd, Vector3 up)
        {
            var rot = Rotations.LookRotation(fwd, up);
            // The end cap has to be in the mesh before it is stored, and the mesh stored before
            // ClearMesh empties the builder for the next chunk.
            levelMeshBuilder.CloseSector(position, size, fwd, up);
            meshes.Add(levelMeshBuilder.Mesh.ToMesh());
            levelMeshBuilder.ClearMesh();
            // The offset is turned by the track's direction at the cut, so the gap follows the
            // track's yaw and roll instead of the world axes.
            var start = position + Vector3.Transform(data.Offset, rot);
            // The new chunk's front cap faces back across the gap, opposite to the cap that closed
            // the old one.
            levelMeshBuilder.CloseSector(start, size, -fwd, up);
            levelMeshBuilder.StartSector(start, size, fwd, up);
            return start;
        }

        public void AddFinish(LevelMeshBuilder levelMeshBuilder, Vector3 position, Vector2 size, Vector3 fwd, Vector3 up)
        {
            // A finish of 10 with sectors of 2 gives 5 steps. Zero length gives none, and the
            // track is then just capped where it stands.
            int n = (int)MathF.Ceiling(finishLength / sectorLength);
            float width = size.X;
            for (int k = 1; k <= n; k++)
            {
                // Each step blends the previous step's values, so the approach eases in and lands
                // exactly on straight and level at k = n. fwd is deliberately left unnormalised.
                float d = (float)k / n;
                fwd = Interpolation.Lerp(fwd, Vector3.UnitZ, d);
                up = Interpolation.Lerp(up, Vector3.UnitY, d);
                // From width 2 to 3 in five steps this gives 2.2, 2.52, 2.808, 2.9616 and 3,
                // because each blend starts from the last result and the share d grows.
                width = Interpolation.Lerp(width, finishWidth, d);
                position += fwd * sectorLength;
                levelMeshBuilder.AddSector(position, new Vector2(width, size.Y), fwd, up);
            }
            levelMeshBuilder.CloseSector(position, new Vector2(width, size.Y), fwd, up);
        }

        /// <summary>The cross-section: a rectangle whose corners appear twice, once per face, for hard edges.</summary>
        public SimpleMesh GetInitialSector(Vector2 size)
        {
            float hw = size.X * 0.5f;
            float depth = size.Y;
            var mesh = new SimpleMesh();
            // The top edge lies at y = 0 and the body hangs below it, so section positions run
            // along the middle of the track's surface. The pairs go top, right, bottom, left, and
            // the normals and UVs below must keep that order.
            mesh.AddVertices(new[]
            {
                new Vector3(-hw, 0f, 0f), new Vector3(hw, 0f, 0f),
                new Vector3(hw, 0f, 0f), new Vector3(hw, -depth, 0f),
                new Vector3(hw, -depth, 0f), new Vector3(-hw, -depth, 0f),
                new Vector3(-hw, -depth, 0f), new Vector3(-hw, 0f, 0f),
            });
            mesh.AddNormals(new[]
            {
                Vector3.UnitY, Vector3.UnitY,
                Vector3.UnitX, Vector3.UnitX,
                -Vector3.UnitY, -Vector3.UnitY,
                -Vector3.UnitX, -Vector3.UnitX,
            });
            // The first component marks horizontal faces (1) against vertical ones (0).
            var flat = new Vector4(1f, 0f, 0f, 0f);
            mesh.AddUvs(new[] { flat, flat, Vector4.Zero, Vector4.Zero, flat, flat, Vector4.Zero, Vector4.Zero });
            return mesh;
        }
    }
}
