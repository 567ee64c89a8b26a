using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>Feeds the obstacles' positions and a common radius to materials that react to them.</summary>
    public class ObstaclesUpdater : Component
    {
        public static readonly int Obstacles = ShaderIds.Of("_Obstacles");
        public static readonly int ObstacleRadius = ShaderIds.Of("_ObstacleRadius");

        [Authored] private Transform?[] obstacles = Array.Empty<Transform?>();
        [Authored] private float radius = 1f;
        private Vector4[] positions = Array.Empty<Vector4>();

        public Transform?[] ObstacleList { get => obstacles; set => obstacles = value ?? Array.Empty<Transform?>(); }
        public float Radius { get => radius; set => radius = value; }

        protected override void OnCreated() => positions = new Vector4[obstacles.Length];

        protected override void OnFrame()
        {
            // A list changed after creation gets a matching array instead of writing past its end.
            if (positions.Length != obstacles.Length) positions = new Vector4[obstacles.Length];
            for (int i = 0; i < obstacles.Length; i++)
            {
                var t = obstacles[i];
                if (t == null || t.Owner.IsDestroyed) continue;
                positions[i] = new Vector4(t.Position, 0f);
            }
            ShaderGlobals.SetVectorArray(Obstacles, positions);
            ShaderGlobals.SetFloat(ObstacleRadius, radius);
        }
    }
}
