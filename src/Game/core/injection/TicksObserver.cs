using System;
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
        public void Unsubscribe(IFrameTickable tickable) => ListenerList.Remove(ref tickEvent, tickable);
        public void Subscribe(IPhysicsTickable tickable) => ListenerList.Add(ref fixedEvent, tickable);
        public void Unsubscribe(IPhysicsTickable tickable) => ListenerList.Remove(ref fixedEvent, tickable);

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
    }
}
