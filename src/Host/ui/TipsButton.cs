using Orvenkit.Engine;

namespace Tessarin;

/// <summary>A message-box button: the handlers its press runs, in the order they were added.</summary>
public sealed class TipsButton : Component
{
    public List<Action> onClick { get; } = new();

    public void Press()
    {
        foreach (var a in onClick.ToArray()) a();
    }
}
