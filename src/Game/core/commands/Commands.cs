/*
 * Contracts for commands run at once, awaited, or given data first; BaseCommandWithData stores
 * that data for its subclass.
 */
using System.Threading.Tasks;

namespace Core.Commands.Base
{
    public interface ICommand
    {
        void Execute();
    }

    public interface ICommandAwaitable
    {
        Task ExecuteAwaitable();
    }

    public interface ICommandWithData<T> : ICommand
    {
        void SetData(T data);
    }

    public abstract class BaseCommandWithData<T> : ICommandWithData<T>
    {
        /// <summary>
        /// default(T), so null for a reference type, until SetData runs; call SetData before
        /// Execute.
        /// </summary>
        protected T data = default!;

        public void SetData(T data) => this.data = data;

        public abstract void Execute();
    }
}
