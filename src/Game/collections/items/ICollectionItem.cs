using System.Numerics;

namespace Game.Collections.Items
{
    /// <summary>A collection figure as the fill sequence sees it.</summary>
    public interface ICollectionItem
    {
        /// <summary>The figure's visual centre in world space.</summary>
        Vector3 Position { get; }

        /// <summary>The local rotation of the figure's own transform.</summary>
        Quaternion LocalRotation { get; }

        void SetPosition(Vector3 position);

        /// <summary>Turns the figure's turning part.</summary>
        void SetRotation(Quaternion rotation);

        /// <summary>Shows a fill in [0, 1].</summary>
        void SetValue(float value);
    }
}
