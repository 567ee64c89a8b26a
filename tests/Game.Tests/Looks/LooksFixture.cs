/*
 * Writes a small game's content to disk and wraps the SpineFixture that runs it, so that tests can
 * see which palette's looks are applied. The constructor writes the shared materials, the
 * applier's settings, two light settings, palettes A and B, level templates 1 and 2 that point to
 * them, and the Game scene. Nothing is shown until a test calls Load; after that it drives the
 * game with Publish and RunFor, and Reload starts a level again. The shader globals are shared by
 * the whole process, so they are reset before the content is written and again in Dispose.
 */
using Game.Tests.Spine;
using Visuals.ColorPalletes;
using Wobblepath.Engine;
using Wobblepath.Engine.Rendering;

namespace Game.Tests.Looks;

/// <summary>
/// The spine's small game scene with looks: shared materials, a sky, and two levels whose palettes
/// differ in every part (colours, materials, sky texture, light, grading, fog).
/// </summary>
public sealed class LooksFixture : IDisposable
{
    public readonly SpineFixture Spine;

    /// <summary>
    /// Kept as fields so that tests can compare what was applied with the same values that went
    /// into the palettes.
    /// </summary>
    public static readonly Color CloseA = new(0.1f, 0.2f, 0.3f), CloseB = new(0.9f, 0.8f, 0.7f);
    public static readonly Color ObstacleA = new(0.4f, 0.5f, 0.6f), DamageA = new(0.7f, 0.1f, 0.1f);

    public LooksFixture(float durationA = 2, float durationB = 2)
    {
        // Clears what an earlier test may have left, so a global that is never set cannot pass
        // with an old value.
        ShaderGlobals.Reset();
        Spine = new SpineFixture(catalogue: [1, 2]);
        var g = Spine.Game;
        // All the shared materials start white, so any other colour on them shows that a palette
        // was applied.
        foreach (var m in new[] { "Track", "TrackHole", "Libra", "Obstacle", "DamageObstacle", "Jelly", "JellyPart", "Item" })
            g.Write($"Materials/{m}.material.json", """{"kind":"material","shader":"Lit","properties":{"_Color":[1,1,1,1]}}""");
        g.Write("Materials/Sky.material.json", """{"kind":"material","shader":"Sky","properties":{"_Color":[1,1,1,1]}}""");
        // The applier's names differ from the files in places: world is the Track material and
        // collectableJelly is Item.
        g.Write("Settings/ColorsPalletApplier.json", """
        {"kind":"settings","type":"Visuals.ColorPalletes.ColorsPalletApplier","data":{
          "world":{"asset":"Materials/Track"},"worldHole":{"asset":"Materials/TrackHole"},"libra":{"asset":"Materials/Libra"},
          "obstacles":{"asset":"Materials/Obstacle"},"damageObstacles":{"asset":"Materials/DamageObstacle"},
          "jelly":{"asset":"Materials/Jelly"},"jellyPart":{"asset":"Materials/JellyPart"},"collectableJelly":{"asset":"Materials/Item"}}}
        """);
        g.WritePicture("Textures/SkyA.png");
        g.WritePicture("Textures/SkyB.png");
        g.WritePicture("Textures/Lut.png");
        // The fog numbers here differ from the palette's own fog (0.9 against a start of 0.6), so
        // a test can tell which of the two reached the shader.
        g.Write("Settings/Light/A.json", """{"kind":"settings","type":"LightSettings","data":{"shadowColor":[0.1,0.1,0.2,1],"selfShadowColor":[0.3,0.3,0.4,1],"screenSpaceFog":true,"fogStart":0.9,"fogLength":0.9}}""");
        g.Write("Settings/Light/B.json", """{"kind":"settings","type":"LightSettings","data":{"shadowColor":[0.5,0.2,0.2,1],"selfShadowColor":[0.6,0.4,0.4,1],"screenSpaceFog":false,"fogStart":0.2,"fogLength":0.3,"lut":{"asset":"Textures/Lut"}}}""");
        Palette("A", CloseA, ObstacleA, DamageA, jellyShader: "Jelly", fog: """{"FromCullDistance":80,"ToCullDistance":40,"FromStart":0.6,"FromLength":0.4,"ToStart":0.2,"ToLength":0.6,"Duration":@0@,"Animation":{"Keys":[{"Time":0,"Value":0,"InTangent":1,"OutTangent":1},{"Time":1,"Value":1,"InTangent":1,"OutTangent":1}]}}""".Fill(durationA));
        Palette("B", CloseB, new Color(0.2f, 0.9f, 0.9f), new Color(1, 0.5f, 0), jellyShader: "Lit", fog: """{"FromCullDistance":70,"ToCullDistance":50,"FromStart":0.5,"FromLength":0.5,"ToStart":0.1,"ToLength":0.2,"Duration":@0@,"Animation":{"Keys":[{"Time":0,"Value":0,"InTangent":1,"OutTangent":1},{"Time":1,"Value":1,"InTangent":1,"OutTangent":1}]}}""".Fill(durationB));
        // Level 1 gets length 10, a finish at z = 10 and palette A; level 2 gets 20 and palette B.
        foreach (var (n, p) in new[] { (1, "A"), (2, "B") })
            g.Write($"Prefabs/Levels/{n}.json",
                "{\"kind\":\"template\",\"root\":{\"name\":\"Level" + n + "\",\"components\":[{\"type\":\"Levels.Level.LevelObject\",\"fields\":{\"info\":{\"Length\":" + n * 10 + ",\"FinishPosition\":[0,0," + n * 10 + "]},\"colorsPallet\":{\"asset\":\"Settings/Palettes/" + p + "\"}}}]}}");
        // The cameras container finds its camera through ref 3, which has to match the id of the
        // WorldCamera object. The track is drawn with the same material file that the applier has
        // as world.
        g.Write("Scenes/Game.json", """
        {"kind":"scene","name":"Game","settings":{"look":{"sky":{"asset":"Materials/Sky"}}},"objects":[
          {"name":"DependenciesInstaller","components":[{"type":"DependenciesInstaller"}]},
          {"name":"Cameras","components":[{"type":"GameCamera.CamerasContainer","fields":{"worldCamera":{"ref":3}}}]},
          {"name":"WorldCamera","id":3,"components":[{"type":"Wobblepath.Engine.Rendering.ViewCamera"}]},
          {"name":"Track","components":[{"type":"Wobblepath.Engine.Rendering.MeshDrawer","fields":{"material":{"asset":"Materials/Track"}}}]},
          @JELLY@
          {"name":"Entrypoint","components":[{"type":"Game.Entrypoint"}]}
        ]}
        """.Replace("@JELLY@", SpineFixture.JellyObject));
    }

    /// <summary>
    /// The fog has to be finished JSON. The jelly takes the close colour, its parts the obstacle
    /// colour and the item the damage colour, so the three can be told apart.
    /// </summary>
    void Palette(string name, Color close, Color obstacle, Color damage, string jellyShader, string fog)
    {
        static string C(Color c) => $"[{c.R},{c.G},{c.B},{c.A}]";
        var g = Spine.Game;
        // The rim colour is written only for the Jelly shader. Its text brings its own leading
        // comma, so leaving it out keeps the JSON valid.
        g.Write($"Materials/{name}/Jelly.material.json", """{"kind":"material","shader":"@0@","properties":{"_Color":@1@@2@}}""".Fill(jellyShader, C(close), jellyShader == "Jelly" ? ",\"_RimColor\":[1,1,1,1]" : ""));
        g.Write($"Materials/{name}/JellyPart.material.json", """{"kind":"material","shader":"@0@","properties":{"_Color":@1@}}""".Fill(jellyShader, C(obstacle)));
        g.Write($"Materials/{name}/Item.material.json", """{"kind":"material","shader":"@0@","properties":{"_Color":@1@}}""".Fill(jellyShader, C(damage)));
        // The far and side colours are halves of the close, obstacle and damage colours, which
        // gives each field a value of its own.
        g.Write($"Settings/Palettes/{name}.json", """
        {"kind":"settings","type":"Visuals.ColorPalletes.ColorsPallet","data":{
          "WorldCloseColor":@0@,"WorldFarColor":@1@,"WorldSideColorFrom":@2@,"WorldSideColorTo":@3@,
          "ObstaclesColor":@4@,"DamageObstaclesColor":@5@,"FogAnimationSettings":@6@,
          "JellyMaterial":{"asset":"Materials/@7@/Jelly"},"JellyPartMaterial":{"asset":"Materials/@8@/JellyPart"},
          "CollectableJellyMaterial":{"asset":"Materials/@9@/Item"},"SkyboxTex":{"asset":"Textures/Sky@10@"},
          "LightSettings":{"asset":"Settings/Light/@11@"}}}
        """.Fill(C(close), C(close * 0.5f), C(obstacle * 0.5f), C(damage * 0.5f), C(obstacle), C(damage), fog, name, name, name, name, name));
    }


    public T Resolve<T>() where T : class => Spine.Resolve<T>();
    public ColorsPalletApplier Applier => Resolve<ColorsPalletApplier>();
    /// <summary>
    /// Looked up on each read, so after a reload it is the current scene's sky. Only the Game scene
    /// names one, so Load has to come first.
    /// </summary>
    public Material Sky => RenderSet.LookOf(Spine.Game.Scene).Sky!;
    public ViewCamera WorldCamera => Resolve<GameCamera.CamerasContainer>().WorldCamera;
    public Material Shared(string name) => Spine.Game.Content.Load<Material>("Materials/" + name);

    public void Load() => Spine.LoadGame();

    public void Reload()
    {
        // The request is followed by one frame, so that tests can read the next level's looks as
        // soon as this returns.
        Resolve<GameLoader>().ReloadGame();
        Spine.Game.Host.RunFrame();
    }

    public void Publish(GameState s) => Resolve<GameStateObserver>().Publish(s);
    public void Publish(Game.Gameplay.GameplayState s) => Resolve<Game.Gameplay.GameplayStateObserver>().Publish(s);
    public void RunFor(double seconds) => Spine.Game.Host.RunFor(seconds);

    public static float Global(string name) => ShaderGlobals.GetFloat(ShaderIds.Of(name));

    public void Dispose()
    {
        // The game is shut down before the reset, so anything it writes to the globals on the way
        // out is cleared too.
        Spine.Dispose();
        ShaderGlobals.Reset();
    }

}

static class TextFill
{
    /// <summary>Puts the values in place of @0@, @1@… (JSON is too brace-heavy for interpolation).</summary>
    public static string Fill(this string text, params object[] values)
    {
        for (int i = 0; i < values.Length; i++)
            text = text.Replace("@" + i + "@", System.Convert.ToString(values[i], System.Globalization.CultureInfo.InvariantCulture));
        return text;
    }
}
