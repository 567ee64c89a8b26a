using Dependencies.Core.Extentions.Injection;

namespace Game.Collections
{
    /// <summary>Makes the collection figures. They arrive with the collections.</summary>
    public class CollectionItemsFactory : InjectionFactoryBase
    {
    }
}
