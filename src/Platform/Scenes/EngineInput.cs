using Featherdrop.Platform.Input;

namespace Featherdrop.Platform.Scenes;

/// <summary>The engine's input state, reached from its type: the engine owns it, and the input room knows no engine.</summary>
public static class EngineInput
{
    extension(InputState)
    {
        /// <summary>The engine's input state (made with the engine, or handed to it by the set-up).</summary>
        public static InputState Of(Engine engine) => engine.Input;
    }
}
