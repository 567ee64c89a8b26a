/*
 * Checks where puffs, splats, damage bursts, thrown blobs and confetti appear, how large they are
 * and that they play. The in-run tests start from InGame, which plays into a run and grows the
 * jelly; they then trigger an effect by moving the jelly or publishing damage, and look the
 * spawned component up in the scene. Poses are compared before AssertPlays, which advances frames
 * and so lets the jelly move on. The confetti test needs no run and builds its effect straight
 * from the factory.
 */
using System.Numerics;
using Dependencies.VFX.Effects;
using Game.Gameplay;
using Game.Tests.Play;
using Jelly.Collectables;
using Jelly.Parts;
using Levels.Obstacles;
using Visuals.Effects;
using Wobblepath.Engine.Mathematics;

namespace Game.Tests.World;

/// <summary>Where the in-run effects appear in the shipped game scene, and that they play.</summary>
public class EffectPlacesTests
{
    /// <summary>
    /// The amount is a change, not a target size: the landing test passes 0.6 and expects more than
    /// 1.5. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static PlayFixture InGame(float grow)
    {
        var f = new PlayFixture();
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        // a size other than 1, so a size that is dropped or taken twice shows
        f.Jelly.ChangeSize(grow);
        f.Run(0.6);
        return f;
    }

    private static void AssertPlays(ParticleEffect effect, PlayFixture f)
    {
        f.Game.Host.RunFrames(3);
        Assert.True(effect.ParticleSystem!.ParticleCount > 0, $"{effect.GetType().Name} plays");
    }

    [Fact]
    public void AnItemTouchedPuffsWhereTheItemStood()
    {
        using var f = InGame(0.6f);
        float z = f.Jelly.Position.Z;
        // Takes the nearest active item more than 3 ahead of the jelly, so that it is the move
        // below that brings them together. First throws if the track has none left.
        var item = f.Game.Scene.FindAll<CollectableItem>().Where(i => i.Owner.Active && i.Transform.Position.Z > z + 3).OrderBy(i => i.Transform.Position.Z).First();
        // Copied before the touch, because the touch destroys the item.
        var at = item.Transform.Position;
        // The puff is known by its exact position, so one from another item doesn't count.
        JellyCollectedEffect? Puff() => f.Game.Scene.FindAll<JellyCollectedEffect>().FirstOrDefault(e => e.Transform.Position == at);
        f.Jelly.MoveTo(at);
        Assert.True(f.Game.Host.RunUntil(() => Puff() != null, 30), $"no puff at {at}");
        Assert.True(item.Owner.IsDestroyed);
        AssertPlays(Puff()!, f);
    }

    [Fact]
    public void AHardLandingLeavesASplatOnTheGroundUnderTheJellySizedLikeIt()
    {
        using var f = InGame(0.6f);
        float size = f.Jelly.Size;
        Assert.True(size > 1.5f, $"{size}");
        var start = f.Jelly.Position;
        var ground = f.TrackCentre(start.Z, start.X);
        Assert.NotNull(ground);
        // Splats already in the scene are set aside, so that only one made by this landing is
        // found.
        var earlier = f.Game.Scene.FindAll<SplatEffect>().ToHashSet();
        SplatEffect? Splat() => f.Game.Scene.FindAll<SplatEffect>().FirstOrDefault(s => !earlier.Contains(s));
        // thrown down onto the track from above it: the landing stops the fall within a step
        f.Jelly.MoveTo(start + new Vector3(0, 1.5f, 0));
        f.Jelly.SetVelocity(new Vector3(0, -12, 0));
        // Stops on the first frame that shows the splat, so the jelly's position read next still
        // belongs to the landing.
        Assert.True(f.Game.Host.RunUntil(() => Splat() != null, 120), "no splat");
        var splat = Splat()!;
        var p = splat.Transform.Position;
        var jelly = f.Jelly.Position;
        Assert.True(MathF.Abs(p.X - jelly.X) < 0.3f && MathF.Abs(p.Z - jelly.Z) < 1f, $"splat at {p}, jelly at {jelly}");
        // At size 1.6 the splat must lie between 0.3 and 2.4 below the jelly's position.
        Assert.True(p.Y < jelly.Y - 0.3f && p.Y > jelly.Y - size * 1.5f, $"splat at {p} lies on the ground under the jelly at {jelly}");
        // items the jelly meets on the way may grow it, never between the landing and the splat
        Assert.Equal(new Vector3(f.Jelly.Size), splat.Transform.LocalScale);
        // The splat's own up axis in world space; a Y above 0.95 allows a tilt of about 18
        // degrees.
        var up = Vector3.Transform(Vector3.UnitY, splat.Transform.Rotation);
        Assert.True(up.Y > 0.95f, $"lies on the track: up {up}");
        AssertPlays(splat, f);
    }

    [Fact]
    public void DamageBurstsWhereItWasTakenAtHalfTheJellysSizeAndThrowsABlobFromTheJelly()
    {
        using var f = InGame(0.6f);
        var jelly = f.Jelly.Position;
        // Set off from the jelly on each axis, so a burst placed at the jelly instead of the hit
        // would fail.
        var hit = jelly + new Vector3(0.7f, 0.2f, 0.9f);
        // With no blob beforehand, the one found later must come from this damage.
        Assert.Null(f.Game.Scene.Find<JellyPart>());
        // No frame runs between this call and the checks, so the burst and the blob must be made
        // during Publish, and their positions can be compared exactly.
        f.Resolve<DamageObserver>().Publish(hit);
        // the damage has shrunk the jelly by now; the burst and the blob take its new size
        float size = f.Jelly.Size;
        Assert.True(size > 1f, $"{size}");
        var burst = f.Game.Scene.Find<DamageEffect>()!;
        Assert.NotNull(burst);
        Assert.Equal(hit, burst.Transform.Position);
        // A jelly of size 1.2 after the damage gives a burst of 0.6 and a blob of 1.2.
        Assert.Equal(new Vector3(size * 0.5f), burst.Transform.LocalScale);
        var part = f.Game.Scene.Find<JellyPart>()!;
        Assert.NotNull(part);
        Assert.Equal(jelly, part.Transform.Position);
        Assert.Equal(new Vector3(size), part.Transform.LocalScale);
        AssertPlays(burst, f);
    }

    [Fact]
    public void AThrownBlobIsDrawnOnlyOnceItHasLeftTheJelly()
    {
        using var f = InGame(0.6f);
        f.Resolve<DamageObserver>().Publish(f.Jelly.Position);
        var part = f.Game.Scene.Find<JellyPart>()!;
        var reveal = part.Find<JellyPartReveal>()!;
        var model = part.Owner.FindInChildren<Wobblepath.Engine.Rendering.MeshDrawer>(true)!;
        Assert.False(model.Enabled);
        var seen = new List<(float Out, bool Drawn)>();
        // Gathers frames until ten have been drawn, and gives up after 60 so that a blob that
        // stays hidden can't hang the test.
        for (int frame = 0; frame < 60 && seen.Count(s => s.Drawn) < 10; frame++)
        {
            f.Game.Host.RunFrame();
            // Distance is counted in jelly sizes: for a jelly of size 1.6 the threshold of 0.5
            // lies 0.8 units out.
            seen.Add((Vector3.Distance(part.Transform.Position, f.Jelly.Position) / f.Jelly.Size, model.Enabled));
        }
        // FindIndex gives -1 if the blob was never drawn and 0 if it was drawn at once; the check
        // below rejects both.
        int first = seen.FindIndex(s => s.Drawn);
        Assert.True(first > 0, "hidden while it starts inside the jelly");
        Assert.All(seen.Take(first), s => Assert.True(s.Out < 0.5f, $"hidden {s.Out} sizes out"));
        Assert.True(seen[first].Out >= 0.5f);
        // drawn from then on, even should the jelly catch it up
        Assert.All(seen.Skip(first), s => Assert.True(s.Drawn));
        part.Transform.Position = f.Jelly.Position;
        f.Game.Host.RunFrame();
        Assert.True(model.Enabled);
        Assert.True(reveal.Shown);
    }

    [Fact]
    public void ConfettiTakesItsAuthoredPoseUnderTheCamera()
    {
        using var f = new PlayFixture();
        var camera = f.Resolve<GameCamera.CamerasContainer>().WorldCamera.Transform;
        // A turned camera makes local and world poses differ, so mixing them up shows.
        camera.Rotation = Rotations.FromEuler(20, 30, 0);
        var confetti = f.Resolve<EffectsFactory>().Build<ConfettiEffect>();
        // A wrong position and scale are set first, so Init has to overwrite both and not merely
        // leave defaults alone.
        confetti.Transform.Position = new Vector3(50, 50, 50);
        confetti.Transform.LocalScale = new Vector3(3);
        confetti.Init(camera);
        // the shipped pose: below and ahead of the camera, tipped towards it
        Assert.Same(camera, confetti.Transform.Parent);
        Assert.Equal(new Vector3(0, -2.5f, 8), confetti.Transform.LocalPosition);
        Assert.True(Rotations.Angle(confetti.Transform.LocalRotation, Rotations.FromEuler(-75, 0, 0)) < 0.01f);
        Assert.Equal(Vector3.One, confetti.Transform.LocalScale);
        Assert.True(Vector3.Distance(camera.Position + Vector3.Transform(new Vector3(0, -2.5f, 8), camera.Rotation), confetti.Transform.Position) < 1e-4f);
    }
}
