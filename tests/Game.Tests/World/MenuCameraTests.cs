/*
 * Follows the camera from the menu into play through the full play fixture. In the menu it must
 * hold its start position while turning towards the jelly plus the focus offset. That position
 * must last through the start sequence and be left once the run is under way.
 */
using System.Numerics;
using Game.Tests.Play;
using GameCamera;

namespace Game.Tests.World;

public class MenuCameraTests
{
    [Fact]
    public void InTheMenuTheCameraStandsAtItsStartAndKeepsTheJellyInTheMiddleOfTheView()
    {
        using var f = new PlayFixture();
        var settings = f.Resolve<CameraSettings>();
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        // With a zero offset, a camera aimed at the bare jelly would pass too.
        Assert.NotEqual(Vector3.Zero, settings.FocusOffset);
        f.Run(0.5);
        Assert.Equal(settings.StartPosition, camera.Position);
        // it keeps looking as the jelly is moved
        var home = f.Jelly.Position;
        foreach (var shift in new[] { Vector3.Zero, new Vector3(2, 1, 3) })
        {
            f.Jelly.SetPosition(f.Jelly.Position + shift);
            f.Game.Host.RunFrame();
            var look = Vector3.Normalize(f.Jelly.Position + settings.FocusOffset - camera.Position);
            Assert.True(Vector3.Dot(camera.Forward, look) > 0.9999f, $"looks along {camera.Forward}, the focus is along {look}");
            Assert.True(Vector3.Dot(camera.Up, Vector3.UnitY) > 0.5f, "upright");
        }

        // the start of the run still shows it from there; the follow begins with play
        f.Jelly.SetPosition(home);
        f.PressStart();
        Assert.True(f.Game.Host.RunUntil(() =>
        {
            // Asserted before the state is tested, so the frame that first reports InGame is
            // covered as well.
            Assert.Equal(settings.StartPosition, camera.Position);
            return f.Gameplay == Game.Gameplay.GameplayState.InGame;
        }, 240));
        f.Run(0.3);
        Assert.NotEqual(settings.StartPosition, camera.Position);
    }
}
