using Wobblepath.Engine.Content;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Rendering;

/// <summary>A camera in the scene: perspective for the world, or the overlay camera of the screen interface.</summary>
public sealed class ViewCamera : Component, IViewSource
{
    [Authored] public float FieldOfView = 60f;
    [Authored] public float Near = 0.3f;
    [Authored] public float Far = 1000f;
    /// <summary>The main camera is the one drawn into the window and the default culling target.</summary>
    [Authored] public bool IsMain;
    /// <summary>An overlay camera draws the screen interface instead of the world.</summary>
    [Authored] public bool IsOverlay;
    [Authored] public Color Background = Color.Black;

    /// <summary>Width over height of what the camera draws into; the renderer keeps it current.</summary>
    public float Aspect { get; set; } = 540f / 960f;

    public CameraView View => new(Transform.Position, Transform.Rotation, FieldOfView, Near, Far, Aspect);

    public bool TryGetView(out CameraView view)
    {
        view = View;
        return IsActiveAndEnabled && !IsOverlay;
    }

    /// <summary>The main camera of the active scene, if any.</summary>
    public static ViewCamera? Main
    {
        get
        {
            var scene = Core.EngineHost.Current?.Scenes.Active;
            if (scene == null) return null;
            ViewCamera? first = null;
            foreach (var c in scene.FindAll<ViewCamera>())
            {
                if (c.IsMain) return c;
                if (!c.IsOverlay) first ??= c;
            }
            return first;
        }
    }
}
