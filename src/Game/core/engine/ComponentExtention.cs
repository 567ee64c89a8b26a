using Wobblepath.Engine.Scenes;

namespace Dependencies.Core.Extentions
{
    public static class ComponentExtention
    {
        /// <summary>Shows or hides the scene object that carries the component.</summary>
        public static void SetActive(this Component component, bool value) => component.Owner.Active = value;
    }
}
