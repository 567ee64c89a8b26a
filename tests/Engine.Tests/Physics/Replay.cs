using System.Globalization;
using System.Numerics;
using System.Text;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A short, contact-heavy run: a blob of bones on springs around a heavier core, pushed along a
/// triangle-mesh track into a heap of loose boxes. Its trace prints every body's state to the bit,
/// so two traces agree only when the simulation made the same choices in the same order.
/// </summary>
internal static class Replay
{
    public static string Run(int steps = 180)
    {
        using var sim = new Sim();
        sim.Static(Track(40, 0.5f), Vector3.Zero);

        var core = sim.Ball(new Vector3(0, 1.2f, 1), radius: 0.3f, mass: 1);
        var bones = new List<SimBody>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                {
                    if (x == 0 && y == 0 && z == 0) continue;
                    var offset = new Vector3(x, y, z) * 0.3f;
                    var bone = sim.Ball(core.Position + offset, radius: 0.1f, mass: 0.05f);
                    var spring = sim.W.CreateSpring(bone, core);
                    spring.ConnectedAnchor = offset;
                    spring.Strength = 300;
                    spring.Damper = 2;
                    bones.Add(bone);
                }
        for (int i = 0; i < 24; i++)
        {
            var box = sim.W.CreateBody(BodyKind.Dynamic, new Vector3((i % 4) * 0.45f - 0.7f, 0.4f + (i / 8) * 0.45f, 5 + (i / 4 % 2) * 0.45f), Quaternion.Identity);
            sim.W.AddShape(box, new BoxGeometry(new Vector3(0.4f)), ShapePose.Identity, Sim.World);
            box.Mass = 0.2f;
        }

        var trace = new StringBuilder();
        for (int step = 0; step < steps; step++)
        {
            core.AddForce(new Vector3(MathF.Sin(step * 0.1f) * 4, 0, 12), ForceKind.Continuous);
            sim.Step();
            foreach (var e in sim.W.CollisionEvents)
                trace.Append("hit ").Append(e.Pair.A.Id).Append(' ').Append(e.Pair.B.Id).Append(' ').Append(Bits(e.Point)).Append(' ').Append(Bits(e.Normal)).Append('\n');
            if (step % 10 != 9) continue;
            trace.Append("step ").Append(step + 1).Append('\n');
            foreach (var body in sim.W.Bodies)
                trace.Append(body.Id).Append(' ').Append(Bits(body.Position)).Append(' ').Append(Bits(body.Velocity)).Append('\n');
        }
        return trace.ToString();
    }

    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}");

    /// <summary>A 4 m wide strip of triangles rising and dipping along z, one quad per segment.</summary>
    private static MeshGeometry Track(float length, float segment)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (float z = 0; z <= length + 1e-3f; z += segment)
        {
            float h = TrackTests.Height(z);
            vertices.Add(new Vector3(-2, h, z));
            vertices.Add(new Vector3(2, h, z));
        }
        for (int i = 0; i + 3 < vertices.Count; i += 2)
            indices.AddRange([i, i + 2, i + 1, i + 1, i + 2, i + 3]);
        return new MeshGeometry(vertices.ToArray(), indices.ToArray());
    }
}
