/*
 * Creates plain objects and fills in their dependencies in two steps: the parameterless
 * constructor runs first, then the container injects the instance. The container arrives through
 * Construct, so that call has to come before the first creation.
 */
using System.Diagnostics.CodeAnalysis;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;

namespace Dependencies.Core.Extentions.Injection
{
    /// <summary>Constructs plain objects and has the container inject them before handing them out.</summary>
    public abstract class InjectionFactoryBase
    {
        protected Container container = null!;

        [Injected]
        public void Construct(Container container) => this.container = container;

        protected T CreateInternal<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, new()
        {
            var product = new T();
            container.Inject(product);
            return product;
        }
    }

    /// <summary>
    /// TValue limits at compile time what Create accepts; it plays no part in building the object.
    /// </summary>
    public class InjectionTemplateFactory<TValue> : InjectionFactoryBase where TValue : class
    {
        public virtual T Create<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, TValue, new() => CreateInternal<T>();
    }
}
