using System;
using System.Numerics;
using Wobblepath.Engine.Mathematics;

namespace Levels.Level.Generator
{
    /// <summary>A cut in the track: where (share of the regular segments) and where the next chunk starts.</summary>
    [Serializable]
    public struct LevelSeparationData
    {
        public float Value;
        /// <summary>Start of the next chunk relative to the end of the current one, in the track's frame at the cut.</summary>
        public Vector3 Offset;

        public LevelSeparationData(float value, Vector3 offset)
        {
            Value = value;
            Offset = offset;
        }
    }

    /// <summary>A noise-driven value along the track's z.</summary>
    [Serializable]
    public struct RandomValue
    {
        public float value;
        public float scale;
        public float power;
        public float randomSeed;
        public bool twoSided;

        public RandomValue(float value, float scale, float power, float randomSeed, bool twoSided)
        {
            this.value = value;
            this.scale = scale;
            this.power = power;
            this.randomSeed = randomSeed;
            this.twoSided = twoSided;
        }

        /// <summary>Noise in nominal [0, 1]; only z matters, so the layout does not feed back on its own sideways drift.</summary>
        public float Get01(Vector3 pos)
        {
            var p = (pos + new Vector3(randomSeed, 0f, 2f * randomSeed)) * scale;
            return PerlinNoise.Sample(p.Z, p.Z);
        }

        public float Get(Vector3 pos) => Shape(value, power, twoSided, Get01(pos));

        /// <summary>Maps a noise sample to the result; the sign survives the power, and 0 counts as positive.</summary>
        public static float Shape(float value, float power, bool twoSided, float noise)
        {
            float t = twoSided ? 2f * noise - 1f : noise;
            float sign = t >= 0f ? 1f : -1f;
            return value * MathF.Pow(MathF.Abs(t), power) * sign;
        }
    }

    /// <summary>A point of the track: position, (width, height), forward and up.</summary>
    public struct TransformPoint
    {
        public Vector3 Position;
        public Vector2 Scale;
        public Vector3 Forward;
        public Vector3 Up;

        public TransformPoint(Vector3 position, Vector2 scale, Vector3 forward, Vector3 up)
        {
            Position = position;
            Scale = scale;
            Forward = forward;
            Up = up;
        }
    }
}
