using Dependencies.Core.Engine;
using Visuals;
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;

namespace Visuals.ColorPalletes
{
    /// <summary>A level's look: track and obstacle colours, jelly materials, sky, fog animation and light.</summary>
    public class ColorsPallet : SettingsAsset
    {
        public Color WorldCloseColor = Color.White;
        public Color WorldFarColor = Color.White;
        public Color WorldSideColorFrom = Color.White;
        public Color WorldSideColorTo = Color.White;
        public Color ObstaclesColor = Color.White;
        public Color DamageObstaclesColor = Color.White;
        public FogAnimationSettings FogAnimationSettings = new();
        public Material? JellyMaterial;
        public Material? JellyPartMaterial;
        public Material? CollectableJellyMaterial;
        public Texture? SkyboxTex;
        [DisplaySOProperties] public LightSettings? LightSettings;
    }

    /// <summary>
    /// Writes a palette into the eight shared materials and the global shader values. The materials
    /// are the shared ones, so everything drawn with them changes at once.
    /// </summary>
    public class ColorsPalletApplier : SettingsAsset
    {
        public static readonly int CloseColor = ShaderIds.Of("_CloseColor");
        public static readonly int FarColor = ShaderIds.Of("_FarColor");
        public static readonly int SideColorFrom = ShaderIds.Of("_SideColorFrom");
        public static readonly int SideColorTo = ShaderIds.Of("_SideColorTo");
        public static readonly int Color = ShaderIds.Of("_Color");
        public static readonly int SkyboxTex = ShaderIds.Of("_SkyboxTex");

        [Authored] private Material? world;
        [Authored] private Material? worldHole;
        [Authored] private Material? libra;
        [Authored] private Material? obstacles;
        [Authored] private Material? damageObstacles;
        [Authored] private Material? jelly;
        [Authored] private Material? jellyPart;
        [Authored] private Material? collectableJelly;
        [Authored] private ColorsPallet? applyPallet;
        private ColorsPallet? currPallet;

        public ColorsPallet? CurrPallet => currPallet;

        public LightSettings? LightSettings => currPallet?.LightSettings;

        public Material? World => world;
        public Material? WorldHole => worldHole;
        public Material? Libra => libra;
        public Material? Obstacles => obstacles;
        public Material? DamageObstacles => damageObstacles;
        public Material? Jelly => jelly;
        public Material? JellyPart => jellyPart;
        public Material? CollectableJelly => collectableJelly;

        /// <summary>
        /// A level without a palette keeps the look that is there; a palette missing a material or
        /// its light settings leaves those parts as they are.
        /// </summary>
        public void Apply(ColorsPallet? pallet)
        {
            currPallet = pallet;
            if (pallet == null) return;
            if (world != null)
            {
                world.SetColor(CloseColor, pallet.WorldCloseColor);
                world.SetColor(FarColor, pallet.WorldFarColor);
                world.SetColor(SideColorFrom, pallet.WorldSideColorFrom);
                world.SetColor(SideColorTo, pallet.WorldSideColorTo);
            }
            if (worldHole != null)
            {
                worldHole.SetColor(SideColorFrom, pallet.WorldSideColorFrom);
                worldHole.SetColor(SideColorTo, pallet.WorldSideColorTo);
            }
            libra?.SetColor(Color, pallet.ObstaclesColor);
            obstacles?.SetColor(Color, pallet.ObstaclesColor);
            damageObstacles?.SetColor(Color, pallet.DamageObstaclesColor);
            ShaderGlobals.SetTexture(SkyboxTex, pallet.SkyboxTex);
            ApplyMaterial(pallet.JellyMaterial, jelly);
            ApplyMaterial(pallet.JellyPartMaterial, jellyPart);
            ApplyMaterial(pallet.CollectableJellyMaterial, collectableJelly);
            pallet.LightSettings?.Apply();
        }

        /// <summary>For editing tools: a palette dropped into the preview slot is applied at once and the slot cleared.</summary>
        public void OnEdited()
        {
            if (applyPallet == null) return;
            Apply(applyPallet);
            applyPallet = null;
        }

        /// <summary><paramref name="dst"/> takes the shader of <paramref name="src"/> and all its properties.</summary>
        public void ApplyMaterial(Material? src, Material? dst)
        {
            if (src == null || dst == null) return;
            dst.CopyFrom(src);
        }
    }
}
