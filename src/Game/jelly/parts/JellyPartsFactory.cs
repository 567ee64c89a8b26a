using Dependencies.Core.Extentions.Injection;

namespace Jelly.Parts
{
    /// <summary>Makes the flying jelly blobs. They arrive with the jelly parts.</summary>
    public class JellyPartsFactory : InjectionFactoryBase
    {
        public const string Path = "Prefabs/JellyParts/jelly-part";
    }
}
