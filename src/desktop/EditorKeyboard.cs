using Busway.Engine.Input;
using Busway.Game.Routes.Editor;
using Raylib_cs;

namespace Busway.Desktop;

/// <summary>Reports the route editor's keys to the world; only the editor run asks for them.</summary>
public static class EditorKeyboard
{
    public static void Feed(InputState input)
    {
        var keys = EditorKeys.All;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = (KeyboardKey)keys[i];
            input.SetKey(keys[i], Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key));
        }
    }
}
