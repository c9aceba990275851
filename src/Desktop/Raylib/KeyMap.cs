/*
 * Pairs Raylib keys with engine keys in one flat array, built once when the type is first used.
 * InputFeed.Poll walks the whole array each frame and reports a press or release for each pair
 * whose key changed. Pairs rather than a dictionary let one engine key have several sources (Enter
 * and KpEnter both give Return) and one physical key report twice (Escape gives Escape and Menu).
 */
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>Raylib's keys and the engine keys they stand for.</summary>
internal static class KeyMap
{
    public static readonly (Rl.KeyboardKey Key, KeyCode Code)[] Keys = Build();

    private static (Rl.KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(Rl.KeyboardKey, KeyCode)>
        {
            (Rl.KeyboardKey.Backspace, KeyCode.Backspace), (Rl.KeyboardKey.Tab, KeyCode.Tab),
            (Rl.KeyboardKey.Enter, KeyCode.Return), (Rl.KeyboardKey.KpEnter, KeyCode.Return),
            (Rl.KeyboardKey.Escape, KeyCode.Escape), (Rl.KeyboardKey.Space, KeyCode.Space),
            (Rl.KeyboardKey.Delete, KeyCode.Delete), (Rl.KeyboardKey.Insert, KeyCode.Insert),
            (Rl.KeyboardKey.Up, KeyCode.UpArrow), (Rl.KeyboardKey.Down, KeyCode.DownArrow),
            (Rl.KeyboardKey.Right, KeyCode.RightArrow), (Rl.KeyboardKey.Left, KeyCode.LeftArrow),
            (Rl.KeyboardKey.Home, KeyCode.Home), (Rl.KeyboardKey.End, KeyCode.End),
            (Rl.KeyboardKey.PageUp, KeyCode.PageUp), (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift), (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl), (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt), (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            // The phone's back button; on the desktop Escape stands in for it as well.
            (Rl.KeyboardKey.Escape, KeyCode.Menu), (Rl.KeyboardKey.Back, KeyCode.Menu),
        };
        // Adding an offset works only while both enums number these runs consecutively in the same
        // order: i = 2 pairs C with C, and in the last loop i = 11 pairs F12 with F12.
        for (int i = 0; i < 26; i++) list.Add((Rl.KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((Rl.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((Rl.KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
