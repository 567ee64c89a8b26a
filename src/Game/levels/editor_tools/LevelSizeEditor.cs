/*
 * Fits four box colliders around an area. LevelSizeEditor holds the area's numbers and passes them
 * on when OnEdited is called, and LevelBoxEditor turns them into the centre and size of each wall.
 * The walls must exist before that, either authored or made by Reset.
 */
using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Levels.EditorTools
{
    /// <summary>Keeps four walls around a rectangular area in step with its size, offset and wall thickness.</summary>
    public class LevelSizeEditor : Component
    {
        [Authored] private Vector3 size = new(10f, 2f, 20f);
        [Authored] private Vector3 offset;
        [Authored] private float thickness = 1f;
        [Authored] private LevelBoxEditor? levelBoxEditor;

        public Vector3 Size => size;
        public Vector3 Offset => offset;

        /// <summary>
        /// Only stores the values; the walls move at the next OnEdited.
        /// </summary>
        public void Configure(Vector3 size, Vector3 offset, float thickness, LevelBoxEditor levelBoxEditor)
        {
            this.size = size;
            this.offset = offset;
            this.thickness = thickness;
            this.levelBoxEditor = levelBoxEditor;
        }

        /// <summary>Editor edits.</summary>
        public void OnEdited() => levelBoxEditor?.OnLevelSizeChanged(size, offset, thickness);
    }

    /// <summary>Four box walls just outside an area, touching it, corners open.</summary>
    public class LevelBoxEditor : Component
    {
        [Authored] private CuboidCollider[] walls = Array.Empty<CuboidCollider>();

        public CuboidCollider[] Walls => walls;

        /// <summary>Editor reset: four new walls on this object.</summary>
        public void Reset()
        {
            // The index fixes the side: 0 is +z, 1 is +x, 2 is -z and 3 is -x. OnLevelSizeChanged
            // relies on all four entries being there.
            walls = new CuboidCollider[4];
            for (int i = 0; i < walls.Length; i++) walls[i] = Owner.Attach<CuboidCollider>();
        }

        public void OnLevelSizeChanged(Vector3 size, Vector3 offset, float thickness)
        {
            // Half of size plus thickness puts the inner face on the area's edge: with size.Z 20
            // and thickness 1 the centre is at 10.5 and the wall spans 10 to 11. The offset is
            // added after the halving, so it shifts the walls in full. Each wall is only as long
            // as its side, which leaves the corners open.
            Place(0, new Vector3(0f, 0f, size.Z + thickness) * 0.5f + offset, new Vector3(size.X, size.Y, thickness));
            Place(1, new Vector3(size.X + thickness, 0f, 0f) * 0.5f + offset, new Vector3(thickness, size.Y, size.Z));
            Place(2, new Vector3(0f, 0f, -size.Z - thickness) * 0.5f + offset, new Vector3(size.X, size.Y, thickness));
            Place(3, new Vector3(-size.X - thickness, 0f, 0f) * 0.5f + offset, new Vector3(thickness, size.Y, size.Z));
        }

        private void Place(int index, Vector3 center, Vector3 wallSize)
        {
            walls[index].Centre = center;
            walls[index].Size = wallSize;
        }
    }
}
