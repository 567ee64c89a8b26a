using System.Collections.Generic;
using System.Numerics;
using Wobblepath.Engine.Rendering;

namespace Geometry.Data
{
    /// <summary>A growable mesh record; the lists stay parallel because every writer appends one normal and one uv per vertex.</summary>
    public class SimpleMesh
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector4> uvs = new();
        private readonly List<int> tris = new();

        public Vector3[] Vertices => vertices.ToArray();
        public Vector3[] Normals => normals.ToArray();
        public int[] Tris => tris.ToArray();
        public Vector4[] Uvs => uvs.ToArray();
        public int VertexCount => vertices.Count;

        public void AddVertices(IEnumerable<Vector3> list) => vertices.AddRange(list);
        public void AddNormals(IEnumerable<Vector3> list) => normals.AddRange(list);
        public void AddTris(IEnumerable<int> list) => tris.AddRange(list);
        public void AddUvs(IEnumerable<Vector4> list) => uvs.AddRange(list);

        /// <summary>A new engine mesh from the lists; this record is left as it is.</summary>
        public Mesh ToMesh()
        {
            var mesh = new Mesh("chunk");
            mesh.Positions = Vertices;
            mesh.Triangles = Tris;
            mesh.Normals = Normals;
            mesh.Uv0 = Uvs;
            return mesh;
        }
    }
}
