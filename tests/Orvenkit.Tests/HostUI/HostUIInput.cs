using Tessarin;

namespace Orvenkit.Tests.HostUI;

/// <summary>Presses a message-box button as a player's click does.</summary>
internal static class HostUIInput
{
    public static void Click(TipsView box, string button) =>
        box.Transform.Find(button)!.SceneObject.GetComponent<TipsButton>()!.Press();
}
