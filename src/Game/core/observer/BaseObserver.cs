using System;

namespace Dependencies.Core.Observer
{
    /// <summary>
    /// A channel that remembers the last value published. The listener list is an immutable snapshot:
    /// listeners that subscribe or unsubscribe during a delivery change only the next one. A listener
    /// may publish on the same channel; that nested delivery finishes first, and later listeners of
    /// the outer delivery still get the outer value while <see cref="Value"/> already holds the nested one.
    /// A throwing listener stops the delivery and the error reaches the publisher.
    /// </summary>
    public class BaseObserver<T> : IObserver<T>
    {
        private Action<T>[] onEventHandler = Array.Empty<Action<T>>();

        protected T value = default!;

        public T Value => value;

        public virtual void Publish(T value)
        {
            // Take the list before storing the value so listeners added by a nested publish miss this one.
            Action<T>[] listeners = ListenerList.Snapshot(ref onEventHandler);
            this.value = value;
            for (int i = 0; i < listeners.Length; i++)
            {
                listeners[i](value);
            }
        }

        /// <summary>Appends at the end; a listener subscribed twice is called twice. A null listener is ignored.</summary>
        public void Subscribe(Action<T> listener)
        {
            if (listener is null)
            {
                return;
            }

            ListenerList.Add(ref onEventHandler, listener);
        }

        /// <summary>Removes the most recently subscribed equal listener, if any.</summary>
        public void Unsubscribe(Action<T> listener)
        {
            if (listener is null)
            {
                // Stryker disable once Statement : a null is never in the list, so removing it finds nothing
                return;
            }

            ListenerList.Remove(ref onEventHandler, listener);
        }
    }
}
