using Dependencies.Core.Extentions.Injection;

namespace Jelly.Movement
{
    /// <summary>Makes and injects the jelly's movement modes. They arrive with the movement.</summary>
    public class JellyMovementUpdaterFactory : InjectionFactoryBase
    {
    }
}
