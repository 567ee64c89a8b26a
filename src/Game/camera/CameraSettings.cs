using Wobblepath.Engine.Content;

namespace GameCamera
{
    /// <summary>Tuning of the world camera. Its fields arrive with the camera.</summary>
    public class CameraSettings : SettingsAsset
    {
    }
}
