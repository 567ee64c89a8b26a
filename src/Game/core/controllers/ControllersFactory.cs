using Wobblepath.Engine.Content;
using System.Diagnostics.CodeAnalysis;
using Dependencies.Core.Extentions.Injection;

namespace Dependencies.Core.Controllers
{
    public class ControllersFactory : InjectionTemplateFactory<IController>
    {
        public T Create<[DynamicallyAccessedMembers(TypeRegistry.Members)] T, TData>(TData data) where T : class, IControllerWithData<TData>, new()
        {
            var controller = CreateInternal<T>();
            controller.SetData(data);
            return controller;
        }
    }
}
