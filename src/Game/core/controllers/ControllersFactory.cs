/*
 * Builds controllers that need data, setting it before the caller receives them; Init and Start
 * are left to the caller.
 */
using Dependencies.Core.Extentions.Injection;
using System.Diagnostics.CodeAnalysis;
using Wobblepath.Engine.Content;

namespace Dependencies.Core.Controllers
{
    public class ControllersFactory : InjectionTemplateFactory<IController>
    {
        public T Create<[DynamicallyAccessedMembers(TypeRegistry.Members)] T, TData>(TData data) where T : class, IControllerWithData<TData>, new()
        {
            var controller = CreateInternal<T>();
            // Runs after creation, so the constructor cannot see the data, but OnInit can.
            controller.SetData(data);
            return controller;
        }
    }
}
