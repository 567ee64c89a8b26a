/*
 * Builds a movement mode in two steps, creation with injection and then Init, and hands it back
 * already active.
 */
using Dependencies.Core.Extentions.Injection;
using Jelly.Movement.Base;
using System.Diagnostics.CodeAnalysis;
using Wobblepath.Engine.Content;

namespace Jelly.Movement
{
    /// <summary>Makes, injects and initialises the jelly's movement modes.</summary>
    public class JellyMovementUpdaterFactory : InjectionFactoryBase
    {
        public IJellyMovement Build<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, IJellyMovement, new()
        {
            var movement = CreateInternal<T>();
            // Init has to come after CreateInternal, since the modes use their injected fields in
            // it.
            movement.Init();
            return movement;
        }
    }
}
