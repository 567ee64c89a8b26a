using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace PlayerInput
{
    /// <summary>Makes the scene's one input source on its own object; nothing is injected into it.</summary>
    public class PlayerInputFactory : IInstanceFactory<IPlayerInput>
    {
        [Injected] private Container container = null!;

        /// <summary>Set by the program from its command line for players without a mouse; the game ships with touch.</summary>
        public static bool KeyboardSteering { get; set; }

        public IPlayerInput Create() =>
            KeyboardSteering ? BuildInput<EditorPlayerInput>() : BuildInput<TouchPushPlayerInput>();

        public IPlayerInput BuildInput<T>() where T : Component, IPlayerInput, new()
        {
            var holder = container.Scene.CreateObject("PlayerInput");
            return holder.Attach<T>();
        }
    }
}
