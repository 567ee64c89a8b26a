using Wobblepath.Engine;
using Wobblepath.Engine.Content;

namespace Visuals.ColorPalletes
{
    /// <summary>A level's look. The materials, sky, fog animation and light settings join it with the palettes.</summary>
    public class ColorsPallet : SettingsAsset
    {
        public Color WorldCloseColor = Color.White;
        public Color WorldFarColor = Color.White;
        public Color WorldSideColorFrom = Color.White;
        public Color WorldSideColorTo = Color.White;
        public Color ObstaclesColor = Color.White;
        public Color DamageObstaclesColor = Color.White;
    }

    /// <summary>Writes a palette into the shared materials and global shader values.</summary>
    public class ColorsPalletApplier : SettingsAsset
    {
        private ColorsPallet? currPallet;

        public ColorsPallet? CurrPallet => currPallet;

        public void Apply(ColorsPallet? pallet)
        {
            currPallet = pallet;
        }
    }
}
