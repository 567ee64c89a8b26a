/*
 * Checks that a colour palette ends up in the shared materials and in the global shader values,
 * that the next palette replaces it, and that both outlive a scene reload. LooksFixture loads the
 * game and hands out the applier, whose material properties the tests compare with the fixture's
 * expected colours. The second test is one long sequence: each step starts from the state the
 * previous one left, so its order matters. Snapshot turns the materials and globals into text, so
 * that two whole states can be compared at once.
 */
using Game.Gameplay;
using Visuals.ColorPalletes;
using Wobblepath.Engine;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Game.Tests.Looks;

public class PaletteTests
{
    static readonly int Close = ShaderIds.Of("_CloseColor"), SideFrom = ShaderIds.Of("_SideColorFrom"), RimColor = ShaderIds.Of("_RimColor");

    [Fact]
    public void ALevelsPaletteReachesTheSharedMaterialsAndTheGlobalShaderState()
    {
        using var f = new LooksFixture();
        f.Load();
        var a = f.Applier;
        Assert.Equal("Settings/Palettes/A", a.CurrPallet!.ContentPath);
        // Identity matters here, not equal colours: a palette written to a copy would leave
        // whatever draws with the shared material unchanged.
        Assert.Same(f.Shared("Track"), a.World);
        // the scene's track draws with the very material the palette wrote
        Assert.Same(a.World, f.Spine.Game.Scene.FindObject("Track")!.Find<MeshDrawer>()!.SharedMaterial);
        Assert.Equal(LooksFixture.CloseA, a.World!.GetColor(Close));
        // The hole's expected side colour is read from the world material, so the two must agree
        // whatever value the palette holds.
        Assert.Equal(a.World.GetColor(SideFrom), a.WorldHole!.GetColor(SideFrom));
        Assert.Equal(LooksFixture.ObstacleA, a.Libra!.Color);
        Assert.Equal(LooksFixture.ObstacleA, a.Obstacles!.Color);
        Assert.Equal(LooksFixture.DamageA, a.DamageObstacles!.Color);
        // the jelly materials take the palette's shader and every property
        Assert.Equal("Jelly", a.Jelly!.ShaderName);
        Assert.Equal(LooksFixture.CloseA, a.Jelly.Color);
        Assert.True(a.Jelly.HasProperty(RimColor));
        Assert.Equal(LooksFixture.ObstacleA, a.JellyPart!.Color);
        Assert.Equal(LooksFixture.DamageA, a.CollectableJelly!.Color);

        Assert.Equal("Textures/SkyA", ShaderGlobals.GetTexture(ColorsPalletApplier.SkyboxTex)!.ContentPath);
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f), ShaderGlobals.GetColor(LightSettings.ShadowColorId));
        Assert.Equal(new Color(0.3f, 0.3f, 0.4f), ShaderGlobals.GetColor(LightSettings.SelfShadowColorId));
        Assert.Equal(0, ShaderGlobals.GetInt(LightSettings.CustomLUTId));
        // Palette A has no lookup texture, so the flag must be 0 and the texture slot null. The
        // next test relies on the same pair to tell A from B.
        Assert.Null(ShaderGlobals.GetTexture(LightSettings.LUTTextureId));
        Assert.True(ShaderGlobals.IsKeywordEnabled(LightSettings.ScreenSpaceFogKeyword));
        // before the run the fog and the view distance show the fog animation's start values, not the light's
        Assert.Equal(0.6f, LooksFixture.Global("_FogStart"));
        Assert.Equal(0.4f, LooksFixture.Global("_FogLength"));
        Assert.Equal(80f, f.WorldCamera.Far);
        Assert.Equal(Color.White, f.Sky.Color);
    }

    [Fact]
    public void AnotherPaletteReplacesTheLookAndApplyingOneTwiceChangesNothing()
    {
        using var f = new LooksFixture();
        f.Load();
        var a = f.Applier;
        var content = f.Spine.Game.Content;
        var palA = a.CurrPallet!;
        var palB = content.Load<ColorsPallet>("Settings/Palettes/B");

        a.Apply(palB);
        Assert.Equal(LooksFixture.CloseB, a.World!.GetColor(Close));
        // The expected values come from the loaded palette B itself, so editing that asset does
        // not break these checks. The hole material is compared on the two side colours, the world
        // material on the far colour as well.
        foreach (var (m, id, value) in new[]
        {
            (a.World, ColorsPalletApplier.FarColor, palB.WorldFarColor), (a.World, ColorsPalletApplier.SideColorFrom, palB.WorldSideColorFrom),
            (a.World, ColorsPalletApplier.SideColorTo, palB.WorldSideColorTo), (a.WorldHole!, ColorsPalletApplier.SideColorFrom, palB.WorldSideColorFrom),
            (a.WorldHole!, ColorsPalletApplier.SideColorTo, palB.WorldSideColorTo),
        })
            Assert.Equal(value, m.GetColor(id));
        Assert.Equal("Lit", a.Jelly!.ShaderName);
        Assert.False(a.Jelly.HasProperty(RimColor)); // nothing of the previous jelly material is left
        Assert.False(ShaderGlobals.IsKeywordEnabled(LightSettings.ScreenSpaceFogKeyword));
        Assert.Equal(1, ShaderGlobals.GetInt(LightSettings.CustomLUTId));
        Assert.Equal("Textures/Lut", ShaderGlobals.GetTexture(LightSettings.LUTTextureId)!.ContentPath);
        Assert.Equal((0.2f, 0.3f), (LooksFixture.Global("_FogStart"), LooksFixture.Global("_FogLength")));

        // an editing tool's preview slot: applied at once, then cleared
        typeof(ColorsPalletApplier).GetField("applyPallet", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(a, palA);
        // The private slot is filled by reflection because the test has no other access to it.
        // OnEdited must then apply palette A without a call to Apply.
        a.OnEdited();
        Assert.Same(palA, a.CurrPallet);
        // This proves the slot was emptied: if palette A were still in it, the second OnEdited
        // would bring A back and CurrPallet would not stay B.
        a.Apply(palB);
        a.OnEdited();
        Assert.Same(palB, a.CurrPallet);
        // a palette without materials leaves the jelly's as they are
        a.Apply(new ColorsPallet());
        Assert.Equal("Lit", a.Jelly!.ShaderName);

        a.Apply(palA);
        // The snapshot is taken after A has been applied once, so what B and the empty palette
        // left behind is already overwritten or shows up in both texts.
        var once = Snapshot(a);
        a.Apply(palA);
        Assert.Equal(once, Snapshot(a));
        // Returning from B to A must also undo what B set: the lookup texture goes back to null
        // and the fog keyword is on again.
        Assert.Null(ShaderGlobals.GetTexture(LightSettings.LUTTextureId));
        Assert.True(ShaderGlobals.IsKeywordEnabled(LightSettings.ScreenSpaceFogKeyword));
    }

    /// <summary>
    /// Builds one sorted string from shader names, property values, texture paths and keywords.
    /// Sorting keeps the enumeration order of the dictionaries out of the comparison. The materials
    /// must all be set, since a null one throws here.
    /// </summary>
    static string Snapshot(ColorsPalletApplier a)
    {
        var parts = new List<string>();
        foreach (var m in new[] { a.World, a.WorldHole, a.Libra, a.Obstacles, a.DamageObstacles, a.Jelly, a.JellyPart, a.CollectableJelly })
        {
            parts.Add(m!.ShaderName);
            foreach (var kv in m.Values) parts.Add($"{ShaderIds.NameOf(kv.Key)}={kv.Value.Vector}{kv.Value.Texture?.ContentPath}");
        }
        foreach (var kv in ShaderGlobals.Values) parts.Add($"{ShaderIds.NameOf(kv.Key)}={kv.Value.Vector}{kv.Value.Int}{kv.Value.Texture?.ContentPath}");
        parts.AddRange(ShaderGlobals.Keywords.Order());
        return string.Join(";", parts.Order());
    }

    [Fact]
    public void SharedMaterialsAndGlobalValuesOutliveAReloadWhileTheSceneIsRebuilt()
    {
        using var f = new LooksFixture();
        f.Load();
        // These references are taken before the reload, so that the checks afterwards can tell a
        // surviving object from a new one with equal values.
        var track = f.Applier.World!;
        var sky = f.Sky;
        var oldScene = f.Spine.Game.Scene;
        // A global that no palette writes: its 3 must still be there after the reload, which shows
        // that the globals are not wiped wholesale.
        int custom = ShaderIds.Of("_SomeoneElsesGlobal");
        ShaderGlobals.SetFloat(custom, 3);
        // level 1 counts as won, so the restart in the middle of the run builds level 2 with its palette
        f.Publish(GameState.Gameplay);
        Assert.Equal(1, f.Spine.BuiltLevel);
        f.Spine.Store.SetInt("LastLevelKey", 0);
        f.Reload();

        // Without a new scene the identity checks below would pass trivially, so the rebuild is
        // established first.
        Assert.NotSame(oldScene, f.Spine.Game.Scene);
        Assert.Equal(2, f.Spine.BuiltLevel);
        Assert.Same(track, f.Applier.World);
        Assert.Same(track, f.Spine.Game.Scene.FindObject("Track")!.Find<MeshDrawer>()!.SharedMaterial);
        Assert.Same(sky, f.Sky);
        Assert.Equal(LooksFixture.CloseB, track.GetColor(Close));
        Assert.Equal(3f, ShaderGlobals.GetFloat(custom));
        Assert.Equal("Textures/SkyB", ShaderGlobals.GetTexture(ColorsPalletApplier.SkyboxTex)!.ContentPath);
    }
}
