/*
 * Loads the blob template, instantiates it through the container and returns its JellyPart, not
 * yet fired; the caller still has to call Fire to place it and start its lifetime.
 */
using Dependencies.Core.Extentions.Injection;
using Wobblepath.Engine.Content;

namespace Jelly.Parts
{
    /// <summary>Makes the flying jelly blobs from their template, injected.</summary>
    public class JellyPartsFactory : InjectionFactoryBase
    {
        public const string Path = "Prefabs/JellyParts/jelly-part";

        public JellyPart Build()
        {
            var template = container.Content.Load<TemplateAsset>(Path);
            var root = container.InstantiateTemplate(template, null);
            // A template without the component fails here with its path, rather than as a null at
            // the caller.
            return root.Find<JellyPart>()
                ?? throw new ContentException($"The template \"{Path}\" has no JellyPart on its root");
        }
    }
}
