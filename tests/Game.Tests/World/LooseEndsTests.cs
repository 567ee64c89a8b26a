/*
 * Checks separate behaviours that need little setup: hole counts, input wiring, a rotator's turn,
 * an unwired label reveal and two refusals with telling messages. Tests that need a running scene
 * build their own GameHost and dispose it at the end. The hole counts live in static state that
 * outlasts a host, so that test resets the shader globals before and after itself.
 */
using System.Numerics;
using Game.Collections.Items;
using Levels.Level.Generator;
using Levels.Obstacles;
using PlayerInput;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

/// <summary>Small pieces of wiring: a hole left over from a host gone, the input's own object, a turn's direction, a label with nothing to show.</summary>
public sealed class LooseEndsTests
{
    [Fact]
    public void Holes_of_a_host_that_went_away_do_not_stay_open_in_the_next()
    {
        // The globals are static, so a count left by an earlier test would spoil the first
        // assertion.
        ShaderGlobals.Reset();
        using (var first = new GameHost())
        {
            first.Start(scene => scene.CreateObject("Hole").Attach<HoleCutout>());
            first.Host.RunFrame();
            Assert.Equal(1, ShaderGlobals.GetInt(HoleCutout.HoleCount));
        }
        using var second = new GameHost();
        second.Start(scene => scene.CreateObject("Hole").Attach<HoleCutout>().Transform.Position = new Vector3(0, 0, 7));
        second.Host.RunFrame();
        // A hole still registered from the disposed host would make this 2.
        Assert.Equal(1, ShaderGlobals.GetInt(HoleCutout.HoleCount));
        Assert.Equal(1, HoleCutout.LiveCount);
        ShaderGlobals.Reset();
    }

    [Fact]
    public void The_input_source_lives_on_its_own_named_object()
    {
        using var h = new GameHost();
        var scene = h.Start(_ => { });
        var c = new Container(scene, h.Content);
        c.BindFactory<IPlayerInput, PlayerInputFactory>();
        var input = (Component)c.Resolve<IPlayerInput>();
        Assert.Equal("PlayerInput", input.Owner.Name);
        // No parent: the factory puts the input at the root of the scene.
        Assert.Null(input.Owner.Transform.Parent);
    }

    [Fact]
    public void A_rotator_turns_the_way_its_speed_says_about_its_axis()
    {
        using var h = new GameHost(frameTime: FrameClock.PhysicsStep);
        ObjectRotator r = null!;
        h.Start(scene =>
        {
            r = scene.CreateObject("Arm").Attach<ObjectRotator>();
            r.Around = Vector3.UnitY;
            r.Speed = 45f;
        });
        for (int i = 0; i < 20; i++) h.Host.RunFrame();
        // Steps are read back from the clock instead of assumed to equal the 20 frames; rounding
        // removes the floating-point residue of the division.
        int steps = (int)Math.Round(h.Host.Clock.GameTime / FrameClock.PhysicsStep);
        var expected = Rotations.AboutAxis(45f * FrameClock.PhysicsStep * steps, Vector3.UnitY);
        // q and -q are the same rotation, hence the absolute value. The dot is the cosine of half
        // the angle between the two, so the limit allows about half a degree. Twenty steps of 0.02
        // s turn 18 degrees; a turn the wrong way would be 36 degrees off and give about 0.95.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Transform.LocalRotation)) > 0.99999f, $"{r.Transform.LocalRotation} is not {expected}");
    }

    [Fact]
    public void A_label_reveal_with_no_label_or_no_figure_does_nothing()
    {
        using var h = new GameHost();
        CollectionItemLabelReveal reveal = null!;
        h.Start(scene => reveal = scene.CreateObject("Reveal").Attach<CollectionItemLabelReveal>());
        // The component gets frames to run in with its fields unset; an exception or logged error
        // there would show up in Errors.
        h.Host.RunFrames(3);
        Assert.False(reveal.FigureInView());
        Assert.False(reveal.Revealed);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Only_scene_objects_transforms_and_components_can_be_copied()
    {
        var e = Assert.Throws<ArgumentException>(() => new ObstaclesFactory().Create("spike"));
        Assert.Equal("obj", e.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("String is not a scene object, transform or component", e.Message);
    }
}

public sealed class CamerasContainerTests
{
    [Fact]
    public void Asking_for_a_world_camera_that_was_never_set_names_the_container()
    {
        using var h = new GameHost();
        GameCamera.CamerasContainer cams = null!;
        h.Start(scene => cams = scene.CreateObject("Cameras").Attach<GameCamera.CamerasContainer>());
        var e = Assert.Throws<InvalidOperationException>(() => cams.WorldCamera);
        Assert.Equal($"{cams} has no world camera set", e.Message);
        Assert.Contains("Cameras", e.Message);
    }
}
