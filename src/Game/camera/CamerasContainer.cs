/*
 * Hands out two authored cameras: the world camera is required, so reading it unset throws, while
 * the screen camera may be null.
 */
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace GameCamera
{
    /// <summary>Gives the game access to the scene's world and screen cameras.</summary>
    public class CamerasContainer : Component, IContentChecked
    {
        [Authored] private ViewCamera? worldCamera;
        [Authored] private ViewCamera? uiCamera;

        public ViewCamera WorldCamera => worldCamera ?? throw new System.InvalidOperationException($"{this} has no world camera set");
        public ViewCamera? UiCamera => uiCamera;

        /// <summary>
        /// Only the world camera is checked, in line with the nullable UiCamera.
        /// </summary>
        void IContentChecked.CheckContent(ContentCheck check) => check.Present(nameof(worldCamera), worldCamera);
    }
}
