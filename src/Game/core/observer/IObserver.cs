using System;

namespace Dependencies.Core.Observer
{
    /// <summary>
    /// A typed channel. Listeners are handlers bound to their receiver; unsubscribe with an equal
    /// handler built anew rather than a stored token.
    /// </summary>
    /// <remarks>Shares its name with System.IObserver&lt;T&gt;; outside this namespace alias it when both are imported.</remarks>
    public interface IObserver<T>
    {
        void Publish(T value);

        void Subscribe(Action<T> listener);

        void Unsubscribe(Action<T> listener);
    }
}
