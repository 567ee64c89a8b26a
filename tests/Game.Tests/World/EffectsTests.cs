/*
 * Builds effects and jelly parts from their templates in a scene that holds little more than an
 * installer, and checks how they are made, sized, parented, played and removed. Start points the
 * host at the located content root, while the test for bad templates writes its own content
 * instead. Tests resolve a factory from the scene's container, build a component and step the
 * host's frames to let time pass. The part and obstacle tests read their results back from
 * ShaderGlobals, which is static, so they run frames first to have fresh values uploaded.
 */
using System.Numerics;
using Dependencies.VFX.Effects;
using Jelly;
using Jelly.Parts;
using Visuals.Effects;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

/// <summary>The shipped effect and jelly-part templates in a bare scene.</summary>
public class EffectsTests
{
    public sealed class EffectsInstaller : Installer
    {
        public override void InstallBindings(Container c)
        {
            c.BindSingle<EffectsFactory>();
            c.BindSingle<JellyPartsFactory>();
        }
    }

    static GameHost Start()
    {
        var h = new GameHost(contentRoot: ContentLibrary.LocateRoot());
        // The installer is attached while the scene is being set up, so the container can resolve
        // both factories once Start returns.
        h.Start(scene => scene.CreateObject("Installer").Attach<EffectsInstaller>());
        return h;
    }

    /// <summary>
    /// The first two types belong to the effect family but have no template path; the last two are
    /// no effects at all, and get a different message.
    /// </summary>
    [Theory]
    [InlineData(typeof(JellyParticleEffect), "There is no path for this effect: Dependencies.VFX.Effects.JellyParticleEffect")]
    [InlineData(typeof(BaseEffect), "There is no path for this effect: Dependencies.VFX.Effects.BaseEffect")]
    [InlineData(typeof(string), "System.String is not an effect class!")]
    [InlineData(typeof(JellyPart), "Jelly.Parts.JellyPart is not an effect class!")]
    public void BuildNamesTheClassItCannotMake(Type key, string message)
    {
        using var h = Start();
        // ThrowsAny also accepts derived exception types, so the cases are told apart by their
        // whole message.
        var e = Assert.ThrowsAny<Exception>(() => h.Scene.Container!.Resolve<EffectsFactory>().Build(key));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("Prefabs/JellyParts/jelly-part", "has no JellyPart on its root")]
    [InlineData("Prefabs/VFX/SplatEffect", "has no effect component on its root")]
    public void ATemplateWithoutItsComponentIsBadContentNamingIt(string path, string says)
    {
        using var h = new GameHost();
        // The template is well formed but its root has only a name, so the build gets as far as
        // looking for the component.
        h.Write(path + ".json", """{"kind":"template","root":{"name":"Empty"}}""");
        h.Start(scene => scene.CreateObject("Installer").Attach<EffectsInstaller>());
        var c = h.Scene.Container!;
        // The path decides which factory is asked; both must report the template's path.
        var e = Assert.Throws<ContentException>(() => { if (path.Contains("VFX")) c.Resolve<EffectsFactory>().Build<SplatEffect>(); else c.Resolve<JellyPartsFactory>().Build(); });
        Assert.Contains($"\"{path}\"", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void EveryEffectIsAFreshCopyThatPlaysAndRemovesItself()
    {
        using var h = Start();
        var factory = h.Scene.Container!.Resolve<EffectsFactory>();
        // Walks the factory's own table, so an effect added there is tested without a change here.
        foreach (var (type, _) in factory.Paths)
        {
            // Two copies of each: the first is played and must go, the second shows that building
            // alone doesn't start the removal.
            var a = (ParticleEffect)factory.Build(type);
            var b = (ParticleEffect)factory.Build(type);
            Assert.IsType(type, a);
            Assert.NotSame(a.Owner, b.Owner);
            Assert.NotNull(a.ParticleSystem);
            Assert.InRange(a.Duration, 0.3f, 4f);
            a.Init(new Vector3(1, 2, 3));
            Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
            a.Play();
            h.Host.RunFrames(3);
            Assert.True(a.ParticleSystem!.ParticleCount > 0, $"{type.Name} shows particles");
            // With the three frames already run, an effect of 2 seconds is checked at about 2.15.
            h.Host.RunFor(a.Duration + 0.1);
            Assert.True(a.Owner.IsDestroyed, $"{type.Name} removed itself");
            // never played: stays
            Assert.False(b.Owner.IsDestroyed);
        }
    }

    [Fact]
    public void SplatLiesOnTheGroundAlongTheHeadingAndSizesMultiplyOrReplace()
    {
        using var h = Start();
        var factory = h.Scene.Container!.Resolve<EffectsFactory>();
        // The ground leans about 11 degrees, so a splat that ignores the normal can be noticed.
        var normal = Vector3.Normalize(new Vector3(0.2f, 1, 0));
        // A diagonal fall, a fall straight down and no heading at all. The last two have no
        // horizontal part, so forward is expected to fall back to +Z.
        foreach (var heading in new[] { new Vector3(1, -3, 1), new Vector3(0, -1, 0), Vector3.Zero })
        {
            var q = EffectsSpawnController.SplatRotation(heading, normal);
            var fwd = Vector3.Transform(Vector3.UnitZ, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            var flat = new Vector3(heading.X, 0, heading.Z);
            var expectFwd = flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.UnitZ;
            // A splat lying on the slope may tilt away from the flat heading, so 0.97 leaves about
            // 14 degrees of room.
            Assert.True(Vector3.Dot(fwd, expectFwd) > 0.97f, $"{heading}: forward {fwd}");
            Assert.True(Vector3.Dot(up, normal) > 0.97f, $"{heading}: up {up}");
            // Normalising a zero vector gives NaN, which the headings without a horizontal part
            // would bring out.
            Assert.All([q.X, q.Y, q.Z, q.W], v => Assert.True(float.IsFinite(v)));
        }

        var splat = factory.Build<SplatEffect>();
        // Both effects start at scale 2 to tell the two rules apart: SetData multiplies, 2 × 1.5 =
        // 3, while SetSize replaces 2 with 0.4.
        splat.Transform.LocalScale = new Vector3(2, 2, 2);
        splat.SetData(Quaternion.Identity, 1.5f);
        Assert.Equal(new Vector3(3, 3, 3), splat.Transform.LocalScale);
        var burst = factory.Build<DamageEffect>();
        burst.Transform.LocalScale = new Vector3(2, 2, 2);
        burst.SetSize(0.4f);
        Assert.Equal(new Vector3(0.4f), burst.Transform.LocalScale);
    }

    [Fact]
    public void ConfettiRidesWithItsParentAtItsAuthoredPose()
    {
        using var h = Start();
        var camera = h.Scene.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 10, -5);
        var confetti = h.Scene.Container!.Resolve<EffectsFactory>().Build<ConfettiEffect>();
        confetti.Init(camera.Transform);
        var local = confetti.Transform.LocalPosition;
        Assert.Same(camera.Transform, confetti.Transform.Parent);
        // The camera isn't rotated or scaled, so the confetti's world position is simply the
        // camera's plus the local offset.
        camera.Transform.Position += new Vector3(0, 0, 7);
        Assert.Equal(camera.Transform.Position + local, confetti.Transform.Position);
    }

    [Fact]
    public void ConfettiPlaysEveryOneOfItsEmitters()
    {
        using var h = Start();
        var confetti = h.Scene.Container!.Resolve<EffectsFactory>().Build<ConfettiEffect>();
        // The emitters are collected from the whole hierarchy before Play, which has to start all
        // three and not just the effect's main one.
        var emitters = confetti.Owner.FindAllInChildren<Wobblepath.Engine.Particles.ParticleEmitter>(true).ToList();
        Assert.Equal(3, emitters.Count);
        confetti.Play();
        Assert.All(emitters, e => Assert.True(e.IsPlaying));
    }

    [Fact]
    public void AnEffectsAuthoringDefaultsAreItsFirstEmitterAndThatEmittersLongestLife()
    {
        using var h = Start();
        var effect = h.Scene.CreateObject("Effect").Attach<DamageEffect>();
        var holder = h.Scene.CreateObject("Particles", effect.Transform);
        // The holder is inactive, so Reset has to search inactive children as well.
        holder.Active = false;
        var emitter = holder.Attach<Wobblepath.Engine.Particles.ParticleEmitter>();
        // The larger bound comes first, so taking the second one as the longest life would give
        // 1.5 instead of 2.5.
        emitter.Settings.StartLifetime = new Wobblepath.Engine.Particles.FloatRange(2.5f, 1.5f);
        effect.Reset();
        Assert.Same(emitter, effect.ParticleSystem);
        Assert.Equal(2.5f, effect.Duration);
    }

    [Fact]
    public void APartCapsItsScaleFliesUpTellsTheShaderAndIsGoneAfterFiveSeconds()
    {
        using var h = Start();
        var parts = h.Scene.Container!.Resolve<JellyPartsFactory>();
        var big = parts.Build();
        var small = parts.Build();
        // the pilots look past this layer: a blob in flight is no obstacle
        Assert.Equal(Dependencies.Core.Engine.ContentLayers.JellyParts, big.Owner.Layer);
        // The scale follows the given size up to 2: 3.5 is cut to 2, while 0.4 stays.
        big.Fire(new Vector3(0, 5, 0), 3.5f);
        small.Fire(new Vector3(4, 5, 0), 0.4f);
        Assert.Equal(new Vector3(2), big.Transform.LocalScale);
        Assert.Equal(new Vector3(0.4f), small.Transform.LocalScale);
        h.Host.RunFrames(10);
        Assert.True(big.Body!.Velocity.Y > 0.5f, $"thrown up: {big.Body.Velocity}");
        Assert.True(big.Body.Velocity.X >= 0 && big.Body.Velocity.Z >= 0);
        // Both parts are in flight and share this one shader value, so either one's position is
        // accepted.
        var last = ShaderGlobals.GetVector(JellyPart.PartPos);
        Assert.Contains(new Vector3(last.X, last.Y, last.Z), new[] { big.Transform.Position, small.Transform.Position });
        // Ten frames at 1/60 s plus 4.7 s make about 4.87 s, just short of the five; the 0.3 s
        // below takes it to about 5.17.
        h.Host.RunFor(4.7);
        Assert.False(big.Owner.IsDestroyed);
        h.Host.RunFor(0.3);
        Assert.True(big.Owner.IsDestroyed && small.Owner.IsDestroyed);
    }

    [Fact]
    public void ObstacleFeedUploadsPositionsAndSurvivesListChangesAndGoneEntries()
    {
        using var h = Start();
        var a = h.Scene.CreateObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = h.Scene.CreateObject("B");
        b.Transform.Position = new Vector3(4, 5, 6);
        var updater = h.Scene.CreateObject("Feed").Attach<ObstaclesUpdater>();
        updater.Radius = 0.75f;
        // Before a list is set the feed must still upload an empty array, not null, along with the
        // radius.
        h.Host.RunFrame();
        Assert.Empty(ShaderGlobals.GetVectorArray(ObstaclesUpdater.Obstacles)!);
        Assert.Equal(0.75f, ShaderGlobals.GetFloat(ObstaclesUpdater.ObstacleRadius));

        // The null entry keeps its slot as a zero vector, so list index and shader index stay the
        // same.
        updater.ObstacleList = [a.Transform, b.Transform, null];
        h.Host.RunFrame();
        Assert.Equal([new Vector4(1, 2, 3, 0), new Vector4(4, 5, 6, 0), Vector4.Zero], ShaderGlobals.GetVectorArray(ObstaclesUpdater.Obstacles)!);

        // The destroyed entry stays in the list, and b must still be found in slot 1. Moving b
        // shows that the positions are uploaded anew.
        h.Scene.DestroyNow(a);
        b.Transform.Position = new Vector3(7, 8, 9);
        h.Host.RunFrame();
        Assert.Equal(new Vector4(7, 8, 9, 0), ShaderGlobals.GetVectorArray(ObstaclesUpdater.Obstacles)![1]);
    }
}
