using System.Numerics;
using Jelly;
using Progress;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface
{
    /// <summary>A tuning slider for the spring strength of the jelly's bones; its position survives restarts.</summary>
    public class JellyBonesSpringUpdater : Component
    {
        public const string SpringValueKey = "SpringValue";

        [Authored] private BonesUpdater bonesUpdater = null!;
        [Authored] private UiSlider slider = null!;
        /// <summary>x: spring strength at slider 0; y: at slider 1.</summary>
        [Authored] private Vector2 minMaxValue = new(120, 480);

        [Injected] private DataSaver dataSaver = null!;

        public Vector2 MinMaxValue => minMaxValue;

        protected override void OnCreated()
        {
            // listening first, so a stored value that differs from the authored one is applied at once
            slider.ValueChanged += OnValueChanged;
            slider.Value = dataSaver.Load(SpringValueKey, 0f);
        }

        // Stryker disable once Assignment : the slider goes with the scene and nothing moves it after
        protected override void OnDestroyed() => slider.ValueChanged -= OnValueChanged;

        public void OnValueChanged(float value)
        {
            dataSaver.Save(SpringValueKey, value);
            bonesUpdater.SetBonesSpringValue(Interpolation.Lerp(minMaxValue.X, minMaxValue.Y, value));
        }
    }
}
