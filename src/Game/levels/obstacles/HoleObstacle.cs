using Dependencies.Core.Engine;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Physics;

namespace Levels.Obstacles
{
    /// <summary>
    /// A trigger over a gap in the track: a jelly piece inside it moves to a layer the track does not
    /// hold up, so it drops; it returns to the jelly layer when it leaves.
    /// </summary>
    public class HoleObstacle : BaseObstacle, ITriggerReceiver
    {
        public void OnTriggerEntered(Collider other)
        {
            var o = other.Owner;
            if (o.Layer == LayerID.Jelly) o.Layer = LayerID.JellyInHole;
        }

        public void OnTriggerLeft(Collider other)
        {
            var o = other.Owner;
            if (o.Layer == LayerID.JellyInHole) o.Layer = LayerID.Jelly;
        }
    }
}
