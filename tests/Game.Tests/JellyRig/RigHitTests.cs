using System.Numerics;
using Autoplay;
using Game.Gameplay;
using Game.Tests.Play;
using Jelly;
using Wobblepath.Engine.Content;

namespace Game.Tests.JellyRig;

/// <summary>The shipped jelly run into a block: its bones stay near their rest points at any frame rate.</summary>
public class RigHitTests
{
    // Offsets across from the jelly's line: head on, a shoulder, a graze where only the bones reach the block.
    [Theory]
    [InlineData(30, 0f)]
    [InlineData(30, 1.2f)]
    [InlineData(60, 0.9f)]
    [InlineData(60, 1.2f)]
    [InlineData(144, 0.9f)]
    [InlineData(144, 1.2f)]
    public void AfterAHitNoBoneGetsFartherOutThan1_3TimesItsRestDistance(int hz, float across)
    {
        using var f = new PlayFixture(1.0 / hz);
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        f.Run(2);
        var jelly = f.Jelly;
        var rig = f.Game.Scene.Find<BonesUpdater>()!;
        var at = new Vector3(jelly.Position.X + across, 0, jelly.Position.Z + 5);
        f.Game.Scene.Container!.InstantiateTemplate(f.Game.Content.Load<TemplateAsset>("Prefabs/Obstacles/Block"), null, at);
        double hit = -1;
        f.Resolve<Levels.Obstacles.DamageObserver>().Subscribe(_ => { if (hit < 0) hit = f.Game.Host.Clock.GameTime; });

        float worst = 0;
        for (int i = 0; i < hz * 2.5; i++)
        {
            f.Game.Host.RunFrame();
            if (hit >= 0 && f.Game.Host.Clock.GameTime - hit <= 1) worst = MathF.Max(worst, RigStretch.Now(jelly, rig));
        }
        Assert.True(hit >= 0, "the jelly did not touch the block");
        Assert.InRange(worst, 1f, 1.3f);
        Assert.Empty(f.Errors);
    }
}
