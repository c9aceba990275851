using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

/// <summary>Presses a message-box button as the event camera does on a click.</summary>
internal static class HostUIInput
{
    public static void Click(TipsView box, string button) =>
        ((IClickHandler)box.Transform.Find(button)!.SceneObject.GetComponent<Button>()!).OnClick();

    /// <summary>Where an object's centre shows on the screen through the UI camera.</summary>
    public static System.Numerics.Vector2 ScreenPoint(GameEngine engine, SceneObject target)
    {
        var camera = IMO.guiCamera!.GetComponent<Camera>()!;
        return camera.WorldToScreen(target.Transform.Position, engine.Screen.Width, engine.Screen.Height);
    }

    /// <summary>A mouse press and release over <paramref name="target"/>, a frame each, as the window reports them.</summary>
    public static void Tap(Orvenkit.Engine.Headless.HeadlessHost host, SceneObject target)
    {
        var at = ScreenPoint(host.Engine, target);
        host.Engine.Input.ReportPointer(at);
        host.Step();
        host.Engine.Input.ReportKey(KeyCode.Mouse0, true);
        host.Step();
        host.Engine.Input.ReportKey(KeyCode.Mouse0, false);
        host.Step();
    }
}
