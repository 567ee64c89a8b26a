/*
 * Creates commands by type and runs them. CommandsExecuter asks the injected CommandsFactory for a
 * new instance on each call, passes in data if there is any, then runs it.
 */
using Core.Commands.Base;
using Dependencies.Core.Extentions.Injection;
using System.Diagnostics.CodeAnalysis;
using System.Threading.Tasks;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;

namespace Core.Commands
{
    public class CommandsFactory : InjectionFactoryBase
    {
        /// <summary>
        /// Differs from BuildAwaitable only in its constraint; C# cannot overload on constraints
        /// alone, hence the two names. The attribute on T tells the trimmer which members to keep
        /// and is repeated on each generic method that passes T along.
        /// </summary>
        public T Build<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, ICommand, new() => CreateInternal<T>();

        public T BuildAwaitable<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, ICommandAwaitable, new() => CreateInternal<T>();
    }

    /// <summary>Builds a fresh command per execution; keeps no queue and no reference.</summary>
    public class CommandsExecuter
    {
        [Injected] private CommandsFactory commandsFactory = null!;

        /// <summary>
        /// Exceptions from building or running reach the caller directly, unlike in
        /// ExecuteAwaitable.
        /// </summary>
        public void Execute<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, ICommand, new() => commandsFactory.Build<T>().Execute();

        public void Execute<[DynamicallyAccessedMembers(TypeRegistry.Members)] T, TData>(TData data) where T : class, ICommandWithData<TData>, new()
        {
            var command = commandsFactory.Build<T>();
            // Must precede Execute, which takes no argument and can only read data already stored.
            command.SetData(data);
            command.Execute();
        }

        /// <summary>Failures while building or running complete the returned operation instead of escaping the call.</summary>
        public async Task ExecuteAwaitable<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, ICommandAwaitable, new()
        {
            var command = commandsFactory.BuildAwaitable<T>();
            await command.ExecuteAwaitable();
        }
    }
}
