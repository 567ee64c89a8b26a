using System;
using System.Collections.Generic;
using Dependencies.Core.Extentions.Injection;
using Visuals.Effects;
using Wobblepath.Engine.Content;

namespace Dependencies.VFX.Effects
{
    /// <summary>Makes effects by class from their templates. Effects are not injected: they need nothing.</summary>
    public class EffectsFactory : InjectionTemplateFactory<BaseEffect>
    {
        private const string NotAnEffectMessage = "{0} is not an effect class!";
        private const string NoPathMessage = "There is no path for this effect: {0}";

        // Shadows the injection container on purpose: the effects are plain copies, never injected.
        private new readonly Dictionary<Type, string> container = new()
        {
            [typeof(JellyCollectedEffect)] = "Prefabs/VFX/JellyCollectedEffect",
            [typeof(SplatEffect)] = "Prefabs/VFX/SplatEffect",
            [typeof(ConfettiEffect)] = "Prefabs/VFX/ConfettiEffect",
            [typeof(CollectionDoneEffect)] = "Prefabs/VFX/CollectionDoneEffect",
            [typeof(DamageEffect)] = "Prefabs/VFX/DamageEffect",
        };

        public IReadOnlyDictionary<Type, string> Paths => container;

        public BaseEffect Build(Type key)
        {
            if (!typeof(BaseEffect).IsAssignableFrom(key))
                throw new InvalidOperationException(string.Format(NotAnEffectMessage, key.FullName));
            if (!container.TryGetValue(key, out var path))
                throw new InvalidOperationException(string.Format(NoPathMessage, key.FullName));
            return Instantiate(path);
        }

        public T Build<T>() where T : BaseEffect => (T)Build(typeof(T));

        /// <summary>A plain copy of the template at its own pose, without parent or injection.</summary>
        public BaseEffect Instantiate(string path)
        {
            var content = base.container.Content;
            var template = content.Load<TemplateAsset>(path);
            var root = Templates.Build(base.container.Scene, template, null, content);
            return root.Find<BaseEffect>()
                ?? throw new ContentException($"The template \"{path}\" has no effect component on its root");
        }
    }
}
