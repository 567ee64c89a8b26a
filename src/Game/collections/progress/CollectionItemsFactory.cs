/*
 * Turns a collection item type into a live figure: the type's text completes a template path, the
 * container loads and instantiates that template, and the figure component is looked up on the new
 * root. The caller gets a figure or a ContentException, not null.
 */
using System.Globalization;
using Dependencies.Core.Extentions.Injection;
using Game.Collections.Items;
using Wobblepath.Engine.Content;

namespace Game.Collections
{
    /// <summary>Makes a collection figure from its template "Prefabs/CollectionItems/{type}", injected before it comes alive.</summary>
    public class CollectionItemsFactory : InjectionFactoryBase
    {
        /// <summary>
        /// {0} takes the type's ToString text, so renaming a type value also changes the template
        /// path it needs.
        /// </summary>
        public const string PathFormat = "Prefabs/CollectionItems/{0}";

        public ICollectionItem Build(CollectionItemType type)
        {
            var path = string.Format(CultureInfo.InvariantCulture, PathFormat, type.ToString());
            var template = container.Content.Load<TemplateAsset>(path);
            var root = container.InstantiateTemplate(template, null);
            if (root.Find<BaseCollectionItem>() is { } item) return item;
            // Destroyed before the throw, so the rejected instance does not stay behind.
            root.Destroy();
            throw new ContentException($"The template \"{path}\" has no collection figure ({nameof(BaseCollectionItem)}) on its root");
        }
    }
}
