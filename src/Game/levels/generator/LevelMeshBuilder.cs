using System.Numerics;
using Geometry.Data;
using Wobblepath.Engine.Mathematics;

namespace Levels.Level.Generator
{
    /// <summary>Sweeps the cross-section profile along the track: rings joined by quads, flat caps at chunk ends.</summary>
    public class LevelMeshBuilder
    {
        private SimpleMesh sector = new();
        private SimpleMesh mesh = new();

        public SimpleMesh Mesh => mesh;

        public void Init(SimpleMesh sector)
        {
            this.sector = sector;
            mesh = new SimpleMesh();
        }

        public void ClearMesh() => mesh = new SimpleMesh();

        /// <summary>First ring of a chunk; no triangles.</summary>
        public void StartSector(Vector3 position, Vector2 size, Vector3 fwd, Vector3 up)
        {
            var rot = Rotations.LookRotation(fwd, up);
            mesh.AddVertices(Place(position, size, rot));
            mesh.AddNormals(Turn(rot));
            mesh.AddUvs(sector.Uvs);
        }

        /// <summary>A ring plus the two triangles per face that join it to the ring before.</summary>
        public void AddSector(Vector3 position, Vector2 size, Vector3 fwd, Vector3 up)
        {
            int l = sector.VertexCount;
            int b = mesh.VertexCount;
            var rot = Rotations.LookRotation(fwd, up);
            var vertices = Place(position, size, rot);
            var normals = Turn(rot);
            var tris = new int[3 * l];
            int t = 0;
            for (int i = 0; i < l; i += 2)
            {
                tris[t++] = b + i - l; tris[t++] = b + i; tris[t++] = b + i - l + 1;
                tris[t++] = b + i - l + 1; tris[t++] = b + i; tris[t++] = b + i + 1;
            }
            mesh.AddVertices(vertices);
            mesh.AddNormals(normals);
            mesh.AddTris(tris);
            mesh.AddUvs(sector.Uvs);
        }

        /// <summary>
        /// A flat cap facing <paramref name="fwd"/>, fanned from its first vertex. The profile repeats its
        /// corners, so four of the six triangles are degenerate; they are kept so vertex counts stay fixed.
        /// </summary>
        public void CloseSector(Vector3 position, Vector2 size, Vector3 fwd, Vector3 up)
        {
            int l = sector.VertexCount;
            int b = mesh.VertexCount;
            var rot = Rotations.LookRotation(fwd, up);
            var vertices = Place(position, size, rot);
            var normals = new Vector3[l];
            var uvs = new Vector4[l];
            for (int i = 0; i < l; i++) normals[i] = fwd;
            var tris = new int[System.Math.Max(0, 3 * l - 6)];
            int t = 0;
            for (int j = 0; j <= l - 3; j++)
            {
                tris[t++] = b; tris[t++] = b + j + 2; tris[t++] = b + j + 1;
            }
            mesh.AddVertices(vertices);
            mesh.AddNormals(normals);
            mesh.AddTris(tris);
            mesh.AddUvs(uvs);
        }

        private Vector3[] Place(Vector3 position, Vector2 size, Quaternion rot)
        {
            var profile = sector.Vertices;
            for (int i = 0; i < profile.Length; i++)
            {
                var v = profile[i];
                profile[i] = position + Vector3.Transform(new Vector3(v.X * size.X, v.Y * size.Y, 0f), rot);
            }
            return profile;
        }

        private Vector3[] Turn(Quaternion rot)
        {
            var normals = sector.Normals;
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Transform(normals[i], rot);
            return normals;
        }
    }
}
