using System.Numerics;
using System.Text;
using Orvenkit.Engine;
using Rl = Raylib_cs;

namespace Orvenkit.Desktop.Raylib;

/// <summary>Reads Raylib's input once per frame, before the engine's tick, and reports it to the engine.</summary>
internal sealed class InputFeed
{
    private const int MouseButtons = 3;
    private readonly TouchTracker _touches = new();
    private readonly List<(int, Vector2)> _points = new();
    private readonly StringBuilder _text = new();

    /// <summary>
    /// Off on the desktop: GLFW lists the mouse as touch point 0, and the pointer already
    /// carries it; reporting both would make every click a touch as well.
    /// </summary>
    public bool ReportTouches { get; set; }

    public void Poll(InputState input)
    {
        foreach (var (key, code) in KeyMap.Keys)
        {
            if (Rl.Raylib.IsKeyPressed(key)) input.ReportKey(code, true);
            if (Rl.Raylib.IsKeyReleased(key)) input.ReportKey(code, false);
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            var button = (Rl.MouseButton)b;
            if (Rl.Raylib.IsMouseButtonPressed(button)) input.ReportKey(KeyCode.Mouse0 + b, true);
            if (Rl.Raylib.IsMouseButtonReleased(button)) input.ReportKey(KeyCode.Mouse0 + b, false);
        }
        input.ReportPointer(Rl.Raylib.GetMousePosition());
        float wheel = Rl.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ReportWheel(wheel);

        _text.Clear();
        for (int c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _text.Append(char.ConvertFromUtf32(c));
        if (_text.Length > 0) input.ReportText(_text.ToString());

        if (ReportTouches)
        {
            _points.Clear();
            int n = Rl.Raylib.GetTouchPointCount();
            for (int i = 0; i < n; i++) _points.Add((Rl.Raylib.GetTouchPointId(i), Rl.Raylib.GetTouchPosition(i)));
            foreach (var t in _touches.Update(_points)) input.ReportTouch(t);
        }
    }
}
