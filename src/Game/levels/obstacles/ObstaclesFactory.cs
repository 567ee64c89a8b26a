/*
 * Clones the scene object behind whatever it is given and returns the clone's counterpart of the
 * same kind, so a Transform yields a Transform.
 */
using System;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Levels.Level.Generator
{
    /// <summary>Plain copies of scene objects or of the objects carrying components; nothing is injected.</summary>
    public class ObstaclesFactory
    {
        public T Create<T>(T obj) where T : class
        {
            // A null argument matches no typed arm and also ends in the ArgumentException.
            var source = obj switch
            {
                SceneObject o => o,
                Component c => c.Owner,
                Transform t => t.Owner,
                _ => throw new ArgumentException($"{typeof(T).Name} is not a scene object, transform or component", nameof(obj)),
            };
            // The source scene's own container comes first, and the running host serves only when
            // that has no content.
            var content = source.Scene.Container?.Content ?? EngineHost.Current?.Content
                ?? throw new InvalidOperationException("cloning needs a content library: no container and no running engine host");
            var clone = Templates.Clone(source, null, content);
            // Looked up by runtime type, so T may be a base class of the component passed in.
            object result = obj switch
            {
                SceneObject => clone,
                Transform => clone.Transform,
                _ => clone.Find(obj.GetType())!,
            };
            return (T)result;
        }
    }
}
