/*
 * Starts the repository's real content through the Startup scene and checks that it arrives in the
 * game's menu with a usable level and a resting jelly. Saves go to a temporary folder that is
 * removed at the end. It then moves the jelly to show that the bone positions handed to the
 * shaders follow it.
 */
using Levels.Level.Data;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Storage;

namespace Game.Tests.Spine;

/// <summary>The content in the repository, started the way the program starts it.</summary>
public class ShippedContentTests
{
    [Fact]
    public void StartupLoadsTheGameSceneIntoTheMenuWithoutErrors()
    {
        var data = Path.Combine(Path.GetTempPath(), "wobble-shipped-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Errors are collected and not thrown, because messages about attribution are
            // tolerated further down while others fail the test.
            using var h = new GameHost(contentRoot: ContentLibrary.LocateRoot(), failFast: false);
            h.Host.SetService(new KeyValueStore(data));
            h.Host.Scenes.Load("Startup");
            // The wait is limited, and if the game scene never appears the collected errors become
            // the failure message.
            Assert.True(h.Host.RunUntil(() => h.Scene.Name == "Game", 60 * 10), string.Join("\n", h.Errors));
            h.Host.RunFrames(30);
            Assert.DoesNotContain(h.Errors, e => !e.Contains("attribution"));
            var c = h.Scene.Container!;
            Assert.Equal(GameState.Menu, c.Resolve<GameStateObserver>().Value);
            Assert.True(c.Resolve<LevelInfoContainer>().Info.Length > 50);
            var jelly = h.Scene.FindObject("Jelly")!;
            // the soft-body shader hears where the bones are, every frame
            var bones = Wobblepath.Engine.Rendering.ShaderGlobals.GetVectorArray(Jelly.BonesUpdater.WorldBones)!;
            Assert.Equal(56, bones.Length);
            Assert.Equal(56, Wobblepath.Engine.Rendering.ShaderGlobals.GetVectorArray(Jelly.BonesUpdater.LocalBones)!.Length);
            Assert.True(jelly.Transform.Position.Y > -1, "the jelly rests on the track");
            // The old bone position is copied before the move, since the array is published anew
            // as frames run.
            var before = bones[0];
            jelly.Transform.Position += new System.Numerics.Vector3(0, 3, 0);
            h.Host.RunFrames(5);
            // The body is lifted by 3 but may fall again during the five frames, so a rise of more
            // than 1 is enough.
            Assert.True(Wobblepath.Engine.Rendering.ShaderGlobals.GetVectorArray(Jelly.BonesUpdater.WorldBones)![0].Y > before.Y + 1, "the bones follow the body");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
