using System;
using System.Collections.Generic;

namespace Dependencies.Core.Controllers
{
    /// <summary>
    /// Lifecycle state machine shared by every controller. Each call checks the state, writes the new
    /// state, forwards the call to the children first-to-last and runs its own hook last. The state is
    /// written before anything else runs, so a hook may drive its own controller (e.g. stop itself
    /// from OnStart). A failure part-way leaves the new state in place; nothing is rolled back.
    /// </summary>
    public abstract class BaseController : IController
    {
        private const string NotInitedForStartMessage = "Controller is not inited for start";
        private const string NotRunningMessage = "Controller is not running";
        private const string RunningMessage = "Controller is running";

        protected ControllerState state = ControllerState.None;

        /// <summary>The current lifecycle state, for owners that drive sub-controllers kept outside their children.</summary>
        public ControllerState State => state;

        // Never shrinks: a parent holds its children for its whole life.
        protected readonly List<IController> children = new List<IController>();

        public void Init()
        {
            if (state == ControllerState.Inited)
            {
                return;
            }

            state = ControllerState.Inited;
            // Count is re-read every step so a child appended during the visit is visited too.
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Init();
            }

            OnInit();
        }

        public void Start()
        {
            if (state == ControllerState.Running)
            {
                return;
            }

            if (state != ControllerState.Inited)
            {
                throw new InvalidOperationException(NotInitedForStartMessage);
            }

            state = ControllerState.Running;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Start();
            }

            OnStart();
        }

        public void Stop()
        {
            if (state == ControllerState.Stopped)
            {
                return;
            }

            if (state != ControllerState.Running)
            {
                throw new InvalidOperationException(NotRunningMessage);
            }

            state = ControllerState.Stopped;
            // Same first-to-last order as Init/Start, deliberately not reversed.
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Stop();
            }

            OnStop();
        }

        public void Dispose()
        {
            if (state == ControllerState.Disposed)
            {
                return;
            }

            if (state == ControllerState.Running)
            {
                throw new InvalidOperationException(RunningMessage);
            }

            state = ControllerState.Disposed;
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Dispose();
            }

            OnDispose();
        }

        public BaseController Add<T>() where T : IController, new()
        {
            children.Add(new T());
            return this;
        }

        public BaseController Add<T>(T controller) where T : IController
        {
            ArgumentNullException.ThrowIfNull(controller);
            children.Add(controller);
            return this;
        }

        protected virtual void OnInit()
        {
        }

        protected virtual void OnStart()
        {
        }

        protected virtual void OnStop()
        {
        }

        protected virtual void OnDispose()
        {
        }
    }
}
