using System;
using Dependencies.Core.Controllers;
using Dependencies.Core.Extentions.Injection;
using Game.Gameplay;
using Jelly;
using Levels.Level.Data;
using Wobblepath.Engine.Injection;

namespace Progress.Level
{
    /// <summary>While the jelly is on the ground: shows how far along the level it is and wins the level at its length.</summary>
    public class LevelProgressController : BaseController, IFrameTickable
    {
        /// <summary>The bar never shows a full level; only the container reaches 1, on the win.</summary>
        public const float MaxShownProgress = 0.99f;

        private JellyViewObject jellyViewObject = null!;
        private TicksObserver ticksObserver = null!;
        private LevelInfoContainer levelInfoContainer = null!;
        private LevelProgressObserver levelProgressObserver = null!;
        private GameplayStateObserver gameplayStateObserver = null!;
        private LevelProgressContainer levelProgressContainer = null!;
        private JellyOnTheGroundObserver jellyOnTheGroundObserver = null!;
        private float levelLength;

        [Injected]
        public void Inject(JellyViewObject jellyViewObject, TicksObserver ticksObserver, LevelInfoContainer levelInfoContainer,
            LevelProgressObserver levelProgressObserver, GameplayStateObserver gameplayStateObserver,
            LevelProgressContainer levelProgressContainer, JellyOnTheGroundObserver jellyOnTheGroundObserver)
        {
            this.jellyViewObject = jellyViewObject;
            this.ticksObserver = ticksObserver;
            this.levelInfoContainer = levelInfoContainer;
            this.levelProgressObserver = levelProgressObserver;
            this.gameplayStateObserver = gameplayStateObserver;
            this.levelProgressContainer = levelProgressContainer;
            this.jellyOnTheGroundObserver = jellyOnTheGroundObserver;
        }

        protected override void OnInit() => levelLength = levelInfoContainer.Info.Length;

        protected override void OnStart() => ticksObserver.Subscribe(this);

        protected override void OnStop() => ticksObserver.Unsubscribe(this);

        public void Tick()
        {
            bool onGround = jellyOnTheGroundObserver.Value;
            float z = jellyViewObject.Position.Z;
            if (!onGround) return;
            float shown = ShownProgress(z, levelLength);
            levelProgressContainer.SetProgress(shown);
            levelProgressObserver.Publish(shown);
            if (IsWon(z, levelLength))
            {
                levelProgressContainer.SetWon(true);
                gameplayStateObserver.Publish(GameplayState.Finish);
            }
        }

        /// <summary>The share of the level covered, for the bar: in [0, 0.99]. A level without length shows 0.</summary>
        public static float ShownProgress(float z, float levelLength)
        {
            if (!(levelLength > 0f)) return 0f;
            return Math.Clamp(z / levelLength, 0f, 1f) * MaxShownProgress;
        }

        /// <summary>Reached when z is at least the length, compared directly: a ratio over a length of 0 would be NaN at z = 0.</summary>
        public static bool IsWon(float z, float levelLength) => z >= levelLength;
    }
}
