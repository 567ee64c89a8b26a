/*
 * Checks the data that feeds drawing: shader property ids, materials, global shader values,
 * meshes, material files and the camera view. Properties are addressed by an integer id taken from
 * a name, and materials and the globals share those ids. The globals are static state, so the test
 * that uses them resets them before and after. The material file test goes through a TestHost with
 * the rendering loaders registered, while the others work on plain objects.
 */
using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialAndGlobalsTests
{
    [Fact]
    public void PropertyIdsAreStableAndShared()
    {
        // The same name has to give the same id on each call, since callers look an id up once and
        // keep it.
        int a = ShaderIds.Of("_FogStart");
        Assert.Equal(a, ShaderIds.Of("_FogStart"));
        Assert.NotEqual(a, ShaderIds.Of("_FogLength"));
        Assert.Equal("_FogStart", ShaderIds.NameOf(a));
    }

    [Fact]
    public void AnInstanceIsIndependentOfItsSharedMaterial()
    {
        var shared = new Material("Fill");
        int fill = ShaderIds.Of("_FillValue");
        shared.SetFloat(fill, 0.25f);
        shared.EnableKeyword("SCREENSPACE_FOG");
        // The clone is taken after the float and the keyword are set but before the colour, so it
        // starts with the first two and must not see the third.
        var own = shared.Clone();
        own.SetFloat(fill, 0.75f);
        shared.Color = Color.Red;
        Assert.Equal(0.25f, shared.GetFloat(fill));
        Assert.Equal(0.75f, own.GetFloat(fill));
        Assert.Equal(Color.White, own.Color); // no colour set on the copy: white
        Assert.True(own.IsKeywordEnabled("SCREENSPACE_FOG"));

        var dst = new Material("Lit");
        dst.SetFloat(ShaderIds.Of("_Other"), 1);
        dst.CopyFrom(shared); // takes the shader and every property, dropping its own
        Assert.Equal("Fill", dst.ShaderName);
        Assert.False(dst.HasProperty(ShaderIds.Of("_Other")));
        Assert.Equal(Color.Red, dst.Color);
    }

    [Fact]
    public void GlobalsCoverEveryKindAndTrackVersionsAndKeywords()
    {
        // Values left by other code would disturb the version and keyword checks, and the reset in
        // the finally block keeps these values from leaking out even when an assertion fails.
        ShaderGlobals.Reset();
        try
        {
            int f = ShaderIds.Of("_T_Float"), i = ShaderIds.Of("_T_Int"), c = ShaderIds.Of("_T_Color"), v = ShaderIds.Of("_T_Vec"), arr = ShaderIds.Of("_T_Arr"), tex = ShaderIds.Of("_T_Tex");
            // Read before the first set, so the later comparison shows that the writes moved the
            // version. It asks only for an increase, not for one step per write.
            int v0 = ShaderGlobals.Values.Version;
            var bones = new Vector4[3];
            var t = Texture.Solid("white", Color.White);
            ShaderGlobals.SetFloat(f, 0.5f);
            ShaderGlobals.SetInt(i, 1);
            ShaderGlobals.SetColor(c, Color.Blue);
            ShaderGlobals.SetVector(v, new Vector4(1, 2, 3, 4));
            ShaderGlobals.SetVectorArray(arr, bones);
            ShaderGlobals.SetTexture(tex, t);
            Assert.Equal((0.5f, 1, Color.Blue, new Vector4(1, 2, 3, 4)), (ShaderGlobals.GetFloat(f), ShaderGlobals.GetInt(i), ShaderGlobals.GetColor(c), ShaderGlobals.GetVector(v)));
            Assert.Same(bones, ShaderGlobals.GetVectorArray(arr)); // refilled in place each frame, no copy
            Assert.Same(t, ShaderGlobals.GetTexture(tex));
            Assert.True(ShaderGlobals.Values.Version > v0);
            // Null is an accepted value and takes the texture out again.
            ShaderGlobals.SetTexture(tex, null);
            Assert.Null(ShaderGlobals.GetTexture(tex));

            int kv = ShaderGlobals.KeywordVersion;
            ShaderGlobals.EnableKeyword("SCREENSPACE_FOG");
            // Enabling a keyword that is already on must not move the version: two calls raise it
            // by one, so whatever watches the version is not made to redo its work for nothing.
            ShaderGlobals.EnableKeyword("SCREENSPACE_FOG");
            Assert.True(ShaderGlobals.IsKeywordEnabled("SCREENSPACE_FOG"));
            Assert.Equal(kv + 1, ShaderGlobals.KeywordVersion);
            ShaderGlobals.DisableKeyword("SCREENSPACE_FOG");
            Assert.False(ShaderGlobals.IsKeywordEnabled("SCREENSPACE_FOG"));
        }
        finally { ShaderGlobals.Reset(); }
    }

    [Fact]
    public void MeshVersionMovesOnEveryChangeAndCopiesAreDeep()
    {
        var m = new Mesh("m") { Positions = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 2, 1)], Triangles = [0, 1, 2] };
        int v = m.Version;
        // Assigning the array is what moves the version here.
        m.Uv1 = [Vector4.One, Vector4.One, Vector4.One];
        Assert.True(m.Version > v);
        // The points span (0,0,0) to (1,2,1). Bounds takes a centre and a half size, and both come
        // to (0.5, 1, 0.5).
        Assert.Equal(new Bounds(new Vector3(0.5f, 1, 0.5f), new Vector3(0.5f, 1, 0.5f)), m.Bounds);
        var copy = m.Copy();
        // Writing into the arrays of the copy, rather than replacing them, is what would reveal an
        // array shared with the source mesh.
        copy.Positions[0] = new Vector3(9, 9, 9);
        copy.Uv1![0] = Vector4.Zero;
        Assert.Equal(Vector3.Zero, m.Positions[0]);
        Assert.Equal(Vector4.One, m.Uv1![0]);
        // Triangles come as three indices each, so a list of two is refused. UV set 3 is out of
        // range even when the value passed is null.
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUv(3, null));
    }

    [Fact]
    public void MaterialFilesRoundTrip()
    {
        using var t = new TestHost();
        RenderingContent.Register(t.Content);
        // The file mixes the forms a property can take: a bare number is read as a float, a bare
        // array as a colour, and an object names its kind. Without the "int" wrapper, the 1 in
        // _CustomLut would read as a float.
        t.Write("Materials/Track.material.json", """
            {"kind": "material", "shader": "Track", "keywords": ["SCREENSPACE_FOG"],
             "properties": {"_CloseColor": [1, 0.5, 0.25], "_FogStart": 0.3, "_CustomLut": {"int": 1}, "_Offset": {"vector": [1, 2, 3, 4]}}}
            """);
        var m = t.Content.Load<Material>("Materials/Track");
        Assert.Same(m, t.Content.Load<Material>("Materials/Track"));
        Assert.Equal(new Color(1, 0.5f, 0.25f), m.GetColor("_CloseColor"));
        Assert.Equal(0.3f, m.GetFloat("_FogStart"));
        Assert.Equal(1, m.GetInt(ShaderIds.Of("_CustomLut")));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(ShaderIds.Of("_Offset")));

        using var ms = new MemoryStream();
        RenderingContent.WriteMaterial(m, ms);
        // Writing leaves the stream at its end, so it is rewound before reading.
        ms.Position = 0;
        // Reading straight from the stream builds a new material and does not go through the load
        // by path above, so the values checked next come from the written text.
        var back = RenderingContent.ReadMaterial(t.Content, ms, "copy");
        Assert.Equal(m.GetColor("_CloseColor"), back.GetColor("_CloseColor"));
        Assert.Equal(1, back.GetInt(ShaderIds.Of("_CustomLut")));
        Assert.True(back.IsKeywordEnabled("SCREENSPACE_FOG"));

        t.Write("Materials/Bad.material.json", """{"kind": "material", "shader": "Lit", "properties": {"_X": "red"}}""");
        var e = Assert.Throws<ContentException>(() => t.Content.Load<Material>("Materials/Bad"));
        // The message has to name the property, so that whoever edits the file can find the bad
        // entry.
        Assert.Contains("_X", e.Message);
    }

    [Fact]
    public void FrustumCullsBoxesAndProjectsToTheScreen()
    {
        // The camera stands at z = -10 and looks along +z with a far distance of 50, so its view
        // ends at z = 40.
        var view = new CameraView(new Vector3(0, 0, -10), Quaternion.Identity, 60, 0.3f, 50, 1);
        Assert.True(view.Frustum.IntersectsBox(new Bounds(Vector3.Zero, Vector3.One)));
        // The first box that is culled lies behind the camera. The next spans z = 44 to 46 and
        // lies wholly beyond the far end.
        Assert.False(view.Frustum.IntersectsBox(new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        Assert.False(view.Frustum.IntersectsBox(new Bounds(new Vector3(0, 0, 45), Vector3.One)));
        // A point straight ahead lands in the middle of the 100 by 100 screen.
        var centre = view.WorldToScreen(Vector3.Zero, 100, 100);
        Assert.Equal(50, centre.X, 3);
        Assert.Equal(50, centre.Y, 3);
        var right = view.WorldToScreen(new Vector3(1, 1, 0), 100, 100);
        Assert.True(right.X > 50 && right.Y > 50); // x right and y up on screen: not mirrored
    }
}
