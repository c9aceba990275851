using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The host's modal message boxes, one at a time, in the order asked for; the head of the queue
/// is the box on screen. A single component, made on first use on an object that survives scene loads.
/// </summary>
public sealed class TipsManager : SingletonComponent<TipsManager>
{
    public readonly List<TipsData> tipsList = new();
    private Action<Scene>? _sceneLoaded;

    // A box made under a scene's UI root goes with that scene; the new scene shows it again.
    protected override void Initialize()
    {
        _sceneLoaded = _ => { if (tipsList.Count > 0) tipsList[0].ShowAgainIfGone(); };
        Engine.Scenes.SceneLoaded += _sceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_sceneLoaded is not null) Engine.Scenes.SceneLoaded -= _sceneLoaded;
        base.OnDestroy();
    }

    /// <summary>Queues a message box; shown at once when none is waiting. Empty button texts become the localised "Confirm" and "Cancel".</summary>
    public TipsData Push(string id, string content, Action? confirmEvent, Action? cancelEvent, string confirmBtnText = "", string cancenlBtnText = "")
    {
        var tip = new TipsData(this, id, content, confirmEvent, cancelEvent, confirmBtnText, cancenlBtnText);
        bool wasEmpty = tipsList.Count == 0;
        tipsList.Add(tip);
        if (wasEmpty) tip.Show();
        return tip;
    }

    /// <summary>Removes the head when it is finished, then shows the new head.</summary>
    public void Pop()
    {
        // A box finished while it still waited is dropped once it reaches the head.
        while (tipsList.Count > 0 && tipsList[0].state == TipsState.Finish) tipsList.RemoveAt(0);
        if (tipsList.Count > 0) tipsList[0].Show();
    }

    /// <summary>The box on screen, or null.</summary>
    public TipsData? Current => tipsList.Count > 0 && tipsList[0].state == TipsState.Showing ? tipsList[0] : null;
}
