using System;
using System.Numerics;

namespace Dependencies.Core.Extentions.Math
{
    /// <summary>Spreads points over a sphere: even steps in z, a fixed fraction of a turn between neighbours.</summary>
    public static class EvenSphereDistribution
    {
        // Deliberately 0.618003 rather than the golden ratio (0.6180340): point positions depend on this value.
        public const float Ratio = 0.618003f;

        private const float FullTurn = 6.2831855f;

        /// <summary>
        /// Position of point <paramref name="index"/> (0 to count - 1, unchecked) of <paramref name="count"/>
        /// on a sphere of <paramref name="radius"/> about the origin. Point 0 is at +z, the last at -z.
        /// </summary>
        public static Vector3 Calculate(int count, int index, float radius)
        {
            if (count < 2)
            {
                return Vector3.Zero;
            }

            float phi = MathF.Acos((float)index / (count - 1) * -2f + 1f);
            float theta = index * FullTurn * Ratio;
            float sinPhi = MathF.Sin(phi);
            return new Vector3(sinPhi * MathF.Cos(theta), sinPhi * MathF.Sin(theta), MathF.Cos(phi)) * radius;
        }
    }
}
