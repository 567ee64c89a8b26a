using System.Numerics;

namespace Levels.Obstacles.Base
{
    public interface IObstacle
    {
        Vector3 Position { get; }
        bool Enabled { get; }
        void Disable();
    }

    /// <summary>A jelly piece touched an obstacle: the piece's world position and the obstacle.</summary>
    public readonly record struct CollisionData(Vector3 Position, IObstacle Obstacle);
}
