/*
 * Publishes a palette's light as global shader values, which hold until something writes them
 * again. Apply sends the whole set and is reached from ColorsPalletApplier when a palette is
 * applied. During a run FogController then overwrites just the fog start and length through
 * SetFogValues. The authored fields stay as they were, so a later Apply puts the fog back to them.
 */
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;

/// <summary>A palette's light: shadow tints, colour grading and the fog's resting values.</summary>
public class LightSettings : SettingsAsset
{
    public const string ScreenSpaceFogKeyword = "SCREENSPACE_FOG";

    public static readonly int ShadowColorId = ShaderIds.Of("_ShadowColor");
    public static readonly int SelfShadowColorId = ShaderIds.Of("_SelfShadowColor");
    public static readonly int FogStartId = ShaderIds.Of("_FogStart");
    public static readonly int FogLengthId = ShaderIds.Of("_FogLength");
    public static readonly int LUTTextureId = ShaderIds.Of("_ColorGrade_LUT");
    public static readonly int CustomLUTId = ShaderIds.Of("_CustomLut");

    [Authored] private Color shadowColor = Color.Black;
    [Authored] private Color selfShadowColor = Color.Black;
    [Authored] private bool screenSpaceFog;
    [Authored] private float fogStart;
    [Authored] private float fogLength;
    [Authored] private Texture? lut;

    public Color ShadowColor => shadowColor;
    public Color SelfShadowColor => selfShadowColor;
    public bool ScreenSpaceFog => screenSpaceFog;
    public float FogStart => fogStart;
    public float FogLength => fogLength;
    public Texture? Lut => lut;

    public void Apply()
    {
        ShaderGlobals.SetColor(ShadowColorId, shadowColor);
        ShaderGlobals.SetColor(SelfShadowColorId, selfShadowColor);
        // Written as 0 too, because the value is global: a palette without a table would otherwise
        // keep the 1 set by the palette before it.
        ShaderGlobals.SetInt(CustomLUTId, lut != null ? 1 : 0);
        ShaderGlobals.SetTexture(LUTTextureId, lut);
        SetFogSettings(screenSpaceFog, fogStart, fogLength);
    }

    /// <summary>For editing tools: an edited light shows at once.</summary>
    public void OnEdited() => Apply();

    public void SetFogSettings(bool enabled, float start, float length)
    {
        // Both branches are needed, since a keyword left enabled by an earlier palette would carry
        // over to this one.
        if (enabled) ShaderGlobals.EnableKeyword(ScreenSpaceFogKeyword);
        else ShaderGlobals.DisableKeyword(ScreenSpaceFogKeyword);
        SetFogValues(start, length);
    }

    /// <summary>
    /// Cheap enough in scope to call each frame: it leaves the fog keyword and the authored fields
    /// alone, so animating the fog cannot switch it on or off.
    /// </summary>
    public void SetFogValues(float start, float length)
    {
        ShaderGlobals.SetFloat(FogStartId, start);
        ShaderGlobals.SetFloat(FogLengthId, length);
    }
}
