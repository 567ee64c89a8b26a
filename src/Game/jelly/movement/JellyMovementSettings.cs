using Wobblepath.Engine.Content;

namespace Jelly.Movement
{
    /// <summary>Tuning of the jelly's movement. The movement modes add their values with the movement itself.</summary>
    public class JellyMovementSettings : SettingsAsset
    {
        /// <summary>Seconds of game time between reaching the start trigger and steering.</summary>
        public float MovementDelay;
    }
}
