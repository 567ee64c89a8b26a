using System;
using Dependencies.Core;

namespace PlayerInput
{
    /// <summary>An input source's listener list for an event without arguments; removing takes the last equal entry.</summary>
    internal sealed class InputEvent
    {
        private Action[] listeners = Array.Empty<Action>();

        public void Add(Action listener) { if (listener != null) ListenerList.Add(ref listeners, listener); }
        public void Remove(Action listener) { if (listener != null) ListenerList.Remove(ref listeners, listener); }

        public void Raise()
        {
            var list = ListenerList.Snapshot(ref listeners);
            for (int i = 0; i < list.Length; i++) list[i]();
        }
    }

    /// <summary>An input source's listener list for an event with one argument.</summary>
    internal sealed class InputEvent<T>
    {
        private Action<T>[] listeners = Array.Empty<Action<T>>();

        public void Add(Action<T> listener) { if (listener != null) ListenerList.Add(ref listeners, listener); }
        public void Remove(Action<T> listener) { if (listener != null) ListenerList.Remove(ref listeners, listener); }

        public void Raise(T value)
        {
            var list = ListenerList.Snapshot(ref listeners);
            for (int i = 0; i < list.Length; i++) list[i](value);
        }
    }
}
