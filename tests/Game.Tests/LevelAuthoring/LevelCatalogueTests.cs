/*
 * Checks how LevelsFactory turns a level number into a LevelObject standing in the scene, and how
 * it words its refusals of bad content. The constructor writes a catalogue listing 3 and 5, a good
 * template for 3 and one without components for 4, then starts the host on an empty scene; 5 is
 * listed but gets no template. Tests write further templates through Level, which has to happen
 * before the Build that reads them, and take a new factory from Factory each time.
 */
using Levels;
using Levels.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.LevelAuthoring;

/// <summary>Level templates found by number, their refusals, and what a level checks of itself.</summary>
public sealed class LevelCatalogueTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;

    public LevelCatalogueTests()
    {
        host.Write("Settings/Levels.json", """{"kind":"settings","type":"Levels.LevelsContainer","data":{"levels":[3, 5]}}""");
        Level(3, "\"Length\": 30, \"FinishPosition\": [1, 2, 30]");
        host.Write("Prefabs/Levels/4.json", """{"kind":"template","root":{"name":"NoLevel","components":[]}}""");
        scene = host.Start(_ => { });
    }

    public void Dispose() => host.Dispose();

    private void Level(int n, string info) =>
        host.Write($"Prefabs/Levels/{n}.json",
            "{\"kind\":\"template\",\"root\":{\"name\":\"Level" + n + "\",\"components\":[{\"type\":\"Levels.Level.LevelObject\",\"fields\":{\"info\":{" + info + "}}}]}}");

    /// <summary>
    /// Without the settings bound the factory still resolves; its message then says "The level
    /// catalogue" where it would otherwise name Settings/Levels.
    /// </summary>
    private LevelsFactory Factory(bool catalogue)
    {
        var c = new Container(scene, host.Content);
        if (catalogue) c.BindSettingsAsset<LevelsContainer>("Settings/Levels");
        c.BindSingle<LevelsFactory>();
        return c.Resolve<LevelsFactory>();
    }

    [Fact]
    public void A_level_is_built_from_its_numbered_template_into_the_scene_and_goes_with_Dispose()
    {
        var level = Factory(catalogue: true).Build(3);
        Assert.Equal("Level3", level.Owner.Name);
        Assert.Same(scene, level.Owner.Scene);
        Assert.Equal(30f, level.Info.Length);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 30), level.Info.FinishPosition);
        Assert.Same(level, scene.Find<LevelObject>());
        level.Dispose();
        // A frame runs between Dispose and the checks, so they hold whether the object goes at
        // once or only as the frame is run.
        host.Host.RunFrame();
        Assert.True(level.Owner.IsDestroyed);
        Assert.Null(scene.Find<LevelObject>());
    }

    [Theory]
    [InlineData(true, "Settings/Levels lists level 5, which has no template: \"Prefabs/Levels/5\" was not found under ")]
    [InlineData(false, "The level catalogue lists level 5, which has no template: \"Prefabs/Levels/5\" was not found under ")]
    public void A_listed_level_without_a_template_names_the_catalogue_the_path_and_the_folder(bool catalogue, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Factory(catalogue).Instantiate(5));
        Assert.Equal(expected + host.Content.Root, e.Message);
    }

    [Fact]
    public void A_template_without_a_level_on_its_root_is_refused_naming_it()
    {
        // The catalogue does not list 4, yet Build gets as far as reading its template, so the
        // list does not limit what can be built.
        var e = Assert.Throws<ContentException>(() => Factory(catalogue: true).Build(4));
        Assert.Equal("The template \"Prefabs/Levels/4\" has no LevelObject on its root", e.Message);
    }

    /// <summary>
    /// In the second case the length 0.5 is accepted, so the refusal has to come from the 1e20 in
    /// the finish.
    /// </summary>
    [Theory]
    [InlineData("\"Length\": -5, \"FinishPosition\": [0, 0, 1]", "\"info.Length\"", "is -5; a level's length is a positive number")]
    [InlineData("\"Length\": 0.5, \"FinishPosition\": [0, 1e20, 1]", "\"info.FinishPosition\"", "")]
    public void A_level_refuses_a_bad_length_or_finish_naming_the_field(string info, string field, string problem)
    {
        Level(6, info);
        var e = Assert.Throws<ContentException>(() => Factory(catalogue: true).Build(6));
        Assert.Contains("Prefabs/Levels/6", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_short_level_loads()
    {
        // The length only has to be above zero, with no larger minimum, and the finish may lie at
        // a negative x.
        Level(7, "\"Length\": 0.001, \"FinishPosition\": [-3, 0, 0.001]");
        Assert.Equal(0.001f, Factory(catalogue: true).Build(7).Info.Length);
    }
}
