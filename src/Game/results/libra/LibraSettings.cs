using Wobblepath.Engine.Content;

namespace Game.Results.Libra
{
    /// <summary>Tuning of the jump onto the scales. Its fields arrive with the scales.</summary>
    public class LibraSettings : SettingsAsset
    {
    }
}
