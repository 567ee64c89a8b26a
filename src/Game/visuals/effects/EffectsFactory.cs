using Dependencies.Core.Extentions.Injection;

namespace Dependencies.VFX.Effects
{
    /// <summary>Makes effects by class. The effects arrive with the visuals.</summary>
    public class EffectsFactory : InjectionFactoryBase
    {
    }
}
