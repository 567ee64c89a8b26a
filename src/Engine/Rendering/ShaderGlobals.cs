using System.Numerics;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Values and keywords every shader sees without per-material writes. A material's own value of
/// the same name wins over the global one.
/// </summary>
public static class ShaderGlobals
{
    private static readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public static ShaderValues Values { get; } = new();

    /// <summary>Bumped whenever a keyword is switched, so shader variants are re-picked only then.</summary>
    public static int KeywordVersion { get; private set; }

    public static void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public static void SetInt(int id, int value) => Values.SetInt(id, value);
    public static void SetColor(int id, Color value) => Values.SetColor(id, value);
    public static void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public static void SetVectorArray(int id, Vector4[] values) => Values.SetVectorArray(id, values);
    public static void SetTexture(int id, Texture? texture) => Values.SetTexture(id, texture);

    public static float GetFloat(int id) => Values.GetFloat(id);
    public static int GetInt(int id) => Values.GetInt(id);
    public static Color GetColor(int id) => Values.GetColor(id);
    public static Vector4 GetVector(int id) => Values.GetVector(id);
    public static Vector4[]? GetVectorArray(int id) => Values.GetVectorArray(id);
    public static Texture? GetTexture(int id) => Values.GetTexture(id);

    public static void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) KeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) KeywordVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public static IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Forgets every value and keyword (a fresh scene, or between tests).</summary>
    public static void Reset()
    {
        Values.Clear();
        if (keywords.Count > 0) { keywords.Clear(); KeywordVersion++; }
    }
}
