/*
 * Spreads obstacles along the track while it is built. Each call to OnSegmentGenerating either
 * uses up one free segment or places a random template's clone there and draws the next gap. Init
 * draws the first gap, so it has to run before the first segment; otherwise the counter starts at
 * 0 and that segment gets an obstacle. Clones are parented to this object, which is how Dispose
 * finds them.
 */
using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;

namespace Levels.Level.Generator
{
    /// <summary>Stands obstacle clones on track segments, leaving a random number of free segments between two.</summary>
    public class ObstaclesGenerator : Component
    {
        [Authored] private Transform[] obstacles = Array.Empty<Transform>();
        [Authored] private int minEachSegment = 2;
        [Authored] private int maxEachSegment = 4;
        private int freeSegments;
        private ObstaclesFactory obstaclesFactory = new();

        public Transform[] Obstacles { get => obstacles; set => obstacles = value; }

        public void Configure(Transform[] obstacles, int minEachSegment, int maxEachSegment)
        {
            this.obstacles = obstacles;
            this.minEachSegment = minEachSegment;
            this.maxEachSegment = maxEachSegment;
        }

        public void Init()
        {
            obstaclesFactory = new ObstaclesFactory();
            // The + 1 lets maxEachSegment itself be drawn, as the upper bound is exclusive.
            freeSegments = GlobalRandom.Range(minEachSegment, maxEachSegment + 1);
        }

        public void OnSegmentGenerating(Vector3 position, Vector3 fwd, Vector3 up)
        {
            // With a gap of 2, two calls return here and the third places a clone.
            if (freeSegments != 0)
            {
                freeSegments--;
                return;
            }
            var template = obstacles[GlobalRandom.Range(0, obstacles.Length)];
            var clone = obstaclesFactory.Create(template);
            clone.SetParent(Transform, keepWorldPose: true);
            clone.Position = position;
            clone.Rotation = Rotations.LookRotation(fwd, up);
            freeSegments = GlobalRandom.Range(minEachSegment, maxEachSegment + 1);
        }

        /// <summary>Removes every obstacle of a previous build.</summary>
        public void Dispose()
        {
            // Read once, before the loop: each removal shrinks the child list and moves the next
            // child to index 0.
            int count = Transform.ChildCount;
            for (int i = 0; i < count; i++) Scene.DestroyNow(Transform.ChildAt(0).Owner);
        }
    }
}
