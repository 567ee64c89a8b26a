using System;
using System.Threading;
using Wobblepath.Engine.Scenes;

namespace Dependencies.Core.Extentions.Injection
{
    public interface IFrameTickable
    {
        void Tick();
    }

    public interface IPhysicsTickable
    {
        void FixedTick();
    }

    /// <summary>Passes the engine's frame and physics-step calls on to subscribed plain objects.</summary>
    public class TicksObserver : Component
    {
        private IFrameTickable[] tickEvent = Array.Empty<IFrameTickable>();
        private IPhysicsTickable[] fixedEvent = Array.Empty<IPhysicsTickable>();

        public void Subscribe(IFrameTickable tickable) => ListenerList.Add(ref tickEvent, tickable);
        public void Unsubscribe(IFrameTickable tickable) => RemoveSame(ref tickEvent, tickable);
        public void Subscribe(IPhysicsTickable tickable) => ListenerList.Add(ref fixedEvent, tickable);
        public void Unsubscribe(IPhysicsTickable tickable) => RemoveSame(ref fixedEvent, tickable);

        protected override void OnFrame() => DispatchFrame();

        protected override void OnPhysicsStep() => DispatchPhysicsStep();

        /// <summary>One frame pass over the frame listeners.</summary>
        public void DispatchFrame()
        {
            var list = ListenerList.Snapshot(ref tickEvent);
            for (int i = 0; i < list.Length; i++) list[i].Tick();
        }

        /// <summary>One physics-step pass over the physics listeners.</summary>
        public void DispatchPhysicsStep()
        {
            var list = ListenerList.Snapshot(ref fixedEvent);
            for (int i = 0; i < list.Length; i++) list[i].FixedTick();
        }

        // A listener is the tick bound to its object, so only that very object is taken out: a tickable
        // with value equality (a record) must not unsubscribe an equal-looking other one.
        private static void RemoveSame<T>(ref T[] list, T tickable) where T : class
        {
            T[] current = Volatile.Read(ref list);
            while (true)
            {
                int index = LastSame(current, tickable);
                if (index < 0) return;
                T[] next = new T[current.Length - 1];
                Array.Copy(current, 0, next, 0, index);
                Array.Copy(current, index + 1, next, index, current.Length - index - 1);
                T[] seen = Interlocked.CompareExchange(ref list, next, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }

        private static int LastSame<T>(T[] list, T tickable) where T : class
        {
            for (int i = list.Length - 1; i >= 0; i--)
                if (ReferenceEquals(list[i], tickable)) return i;
            return -1;
        }
    }
}
