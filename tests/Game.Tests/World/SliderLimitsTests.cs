/*
 * Pins down ObjectSlider from two sides. The content tests write a one-component template, load it
 * and build it, expecting either a slider or a ContentException that names the template and the
 * field. The others set the properties in code, where those content limits do not apply, and check
 * the share of the distance and the resulting movement.
 */
using System.Numerics;
using Levels.Obstacles;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Physics;

namespace Game.Tests.World;

/// <summary>The slider's content limits, each side of each bound, and the travel it gives for odd values set in code.</summary>
public class SliderLimitsTests
{
    /// <summary>
    /// Each row holds a JSON field and the name expected in the refusal, or null where the value
    /// must be accepted. Limits are inclusive: a period of 0.05 passes and 0.049 does not. A
    /// direction may be very short but not huge; the square of 1e20 overflows a float.
    /// </summary>
    public static TheoryData<string, string?> Fields => new()
    {
        { "\"distance\": 0", null },
        { "\"distance\": 100", null },
        { "\"distance\": 100.5", "distance" },
        { "\"period\": 0.05", null },
        { "\"period\": 0.049", "period" },
        { "\"period\": 3600", null },
        { "\"period\": 3601", "period" },
        { "\"phase\": -1000", null },
        { "\"phase\": -1000.5", "phase" },
        { "\"phase\": 1000", null },
        { "\"phase\": 1000.5", "phase" },
        { "\"hold\": 0", null },
        { "\"hold\": -0.01", "hold" },
        { "\"hold\": 100", null },
        { "\"hold\": 100.5", "hold" },
        { "\"along\": [0, 0, 1e20]", "along" },
        { "\"along\": [0, 0.001, 0]", null },
    };

    [Theory, MemberData(nameof(Fields))]
    public void Each_limit_is_kept_and_refused_just_beyond(string field, string? refused)
    {
        using var h = new GameHost();
        h.Write("Prefabs/Sled.json", "{ \"kind\": \"template\", \"root\": { \"name\": \"Sled\", \"components\": [ { \"type\": \"Levels.Obstacles.ObjectSlider\", \"fields\": { " + field + " } } ] } }");
        h.Start(_ => { });
        var template = h.Host.Content.Load<TemplateAsset>("Prefabs/Sled");
        if (refused == null)
        {
            Assert.NotNull(Templates.Build(h.Scene, template, null, h.Host.Content).Find<ObjectSlider>());
            return;
        }
        // The load above has already succeeded, so the refusal comes from building the template.
        var e = Assert.Throws<ContentException>(() => Templates.Build(h.Scene, template, null, h.Host.Content));
        Assert.Contains("Prefabs/Sled", e.Message);
        Assert.Contains($"\"{refused}\"", e.Message);
    }

    [Fact]
    public void A_slider_going_nowhere_is_told_which_way_it_must_point()
    {
        using var h = new GameHost();
        h.Write("Prefabs/Sled.json", "{ \"kind\": \"template\", \"root\": { \"name\": \"Sled\", \"components\": [ { \"type\": \"Levels.Obstacles.ObjectSlider\", \"fields\": { \"along\": [0, 0, 0] } } ] } }");
        h.Start(_ => { });
        var e = Assert.Throws<ContentException>(() => Templates.Build(h.Scene, h.Host.Content.Load<TemplateAsset>("Prefabs/Sled"), null, h.Host.Content));
        Assert.Contains("is (0, 0, 0); it must point the way the part slides", e.Message);
    }

    /// <summary>
    /// The rows fit sin(2π(seconds / period + phase)) · (1 + hold), clipped to -1..1, with phase
    /// counted in whole turns. For period 2 and hold 0.5 at 1/6 s the sine is 0.5, and 0.5 · 1.5 =
    /// 0.75. The rows without a usable period have a phase of 0.25, which would give 1 if the sine
    /// still ran. NaN needs its own row because it fails every comparison, including "period &lt;=
    /// 0".
    /// </summary>
    public static TheoryData<float, float, float, double, float> Shares => new()
    {
        // period, phase, hold, seconds: share
        { 2f, 0f, 0f, 0.5, 1f },
        { 2f, 0.25f, 0f, 0.0, 1f },
        { 2f, 0.25f, 0f, 0.5, 0f },
        { 4f, 0f, 0f, 3.0, -1f },
        { 2f, 0f, 0f, 1.0 / 6.0, 0.5f },
        // a hold stretches the sine before the clip; a negative one is no hold
        { 2f, 0f, 1f, 1.0 / 6.0, 1f },
        { 2f, 0f, 0.5f, 1.0 / 6.0, 0.75f },
        { 2f, 0f, -3f, 1.0 / 6.0, 0.5f },
        { 2f, 0f, 1f, 11.0 / 6.0, -1f },
        // without a period it stays home
        { 0f, 0.25f, 0f, 0.0, 0f },
        { -2f, 0.25f, 0f, 0.0, 0f },
        { float.NaN, 0.25f, 0f, 0.0, 0f },
    };

    [Theory, MemberData(nameof(Shares))]
    public void The_share_of_the_distance_at_a_time(float period, float phase, float hold, double seconds, float share)
    {
        // No scene or host is needed: the share depends on these fields and the time passed in.
        var s = new ObjectSlider { Period = period, Phase = phase, Hold = hold };
        Assert.Equal(share, s.Share(seconds), 4);
    }

    [Fact]
    public void A_switched_off_body_leaves_the_slider_moving_its_object()
    {
        using var h = new GameHost(frameTime: FrameClock.PhysicsStep);
        ObjectSlider s = null!;
        h.Start(scene =>
        {
            var sled = scene.CreateObject("Sled");
            sled.Transform.Position = new Vector3(0, 0, 4);
            var body = sled.Attach<PhysicsBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            // The slider must not rely on a body that is present but disabled; it has to move the
            // transform itself.
            body.Enabled = false;
            s = sled.Attach<ObjectSlider>();
            s.Along = Vector3.UnitY;
            s.Distance = 2f;
            s.Period = 2f;
        });
        // The two ends lie one distance either side of home along y.
        Assert.Equal((new Vector3(0, -2, 4), new Vector3(0, 2, 4)), s.Travel);
        // 25 steps of 0.02 s make 0.5 s, a quarter of the period, when the sled is at its far end.
        for (int i = 0; i < 25; i++) h.Host.RunFrame();
        Assert.True(Vector3.Distance(s.Transform.Position, new Vector3(0, 2, 4)) < 0.01f, $"the sled is at {s.Transform.Position}");
    }
}
