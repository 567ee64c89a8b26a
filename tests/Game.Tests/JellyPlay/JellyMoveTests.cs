/*
 * Checks the jelly in the running game: how it hangs and spins in the menu until the start is
 * pressed, and how moving it takes its bones along. PlayFixture loads the game and advances its
 * time.
 */
using System.Numerics;
using Game.Tests.Play;
using Jelly;

namespace Game.Tests.JellyPlay;

public class JellyMoveTests
{
    [Fact]
    public void InTheMenuTheJellyHangsAtItsStartSpinningAboutItsUpAxisUntilTheRunStarts()
    {
        using var f = new PlayFixture();
        var settings = f.Resolve<Jelly.Movement.JellyMovementSettings>();
        var before = f.Jelly.Transform.Rotation;
        f.Run(1);
        Assert.Equal(settings.StartPosition, f.Jelly.Position);
        Assert.True(f.Jelly.Body.IsKinematic && !f.Jelly.Body.UseGravity);
        // The turn in the jelly's own axes: the conjugate of a unit quaternion is its inverse, so
        // this removes the rotation it began with.
        var turn = Quaternion.Conjugate(before) * f.Jelly.Transform.Rotation;
        Assert.True(MathF.Abs(Wobblepath.Engine.Mathematics.Rotations.Angle(before, f.Jelly.Transform.Rotation) - settings.RotationSpeed) < 1.5f,
            $"turned {Wobblepath.Engine.Mathematics.Rotations.Angle(before, f.Jelly.Transform.Rotation)}° in a second");
        // q and -q are the same rotation, but the sign of Y is only meaningful once W is not
        // negative. The check below then asks that Y make up at least 99 % of the vector part,
        // whose length is sqrt(1 - W * W).
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        // about its up axis, the positive way round for a positive speed
        Assert.True(turn.Y * MathF.Sign(settings.RotationSpeed) > 0.99f * MathF.Sqrt(1 - turn.W * turn.W), $"about its up axis: {turn}");
        f.PressStart();
        // The body is checked after one frame, which gives the press time to take effect.
        f.Game.Host.RunFrame();
        Assert.True(!f.Jelly.Body.IsKinematic && f.Jelly.Body.UseGravity, "the start lets it fall onto the track");
    }

    [Fact]
    public void MovingTheJellyCarriesItsBonesAlongAtOnce()
    {
        using var f = new PlayFixture();
        f.Run(0.5);
        var bones = f.Game.Scene.Find<BonesUpdater>()!.Bones;
        // ToArray takes the positions now; a lazy Select would read them after the move.
        var before = bones.Select(b => b.Body!.Position).ToArray();
        var offset = new Vector3(1.5f, 2f, -3f);
        f.Jelly.MoveTo(f.Jelly.Position + offset);
        // No frame has run yet, so the target shows in NextPosition, which the bodies take up at
        // the following step.
        for (int i = 0; i < bones.Length; i++)
            Assert.True(Vector3.Distance(before[i] + offset, bones[i].Body!.NextPosition) < 1e-4f, $"bone {i} goes to {bones[i].Body!.NextPosition}, expected {before[i] + offset}");
        // placed there at the next step, so the rig holds together
        f.Game.Host.RunFrames(3);
        // A loose limit: the bones may wobble, but none may be left behind.
        Assert.All(bones, b => Assert.True(Vector3.Distance(b.Position, f.Jelly.Position) < 1.5f));
    }
}
