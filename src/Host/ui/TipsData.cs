using Orvenkit.Engine;

namespace Tessarin;

/// <summary>One queued message box: its text, its two actions and button texts, and the box on screen.</summary>
public sealed class TipsData
{
    private readonly TipsManager _owner;

    internal TipsData(TipsManager owner, string id, string content, Action? confirmEvent, Action? cancelEvent, string confirmBtnText, string cancenlBtnText)
    {
        _owner = owner;
        this.id = id ?? "";
        this.content = content ?? "";
        this.confirmEvent = confirmEvent;
        this.cancelEvent = cancelEvent;
        this.confirmBtnText = string.IsNullOrEmpty(confirmBtnText) ? Localizable.Confirm : confirmBtnText;
        this.cancenlBtnText = string.IsNullOrEmpty(cancenlBtnText) ? Localizable.Cancel : cancenlBtnText;
        state = TipsState.Start;
    }

    public string id { get; }
    public string content { get; }
    public Action? confirmEvent { get; }
    public Action? cancelEvent { get; }
    public TipsState state { get; private set; }
    public SceneObject? go { get; private set; }
    public TipsView? view { get; private set; }
    public string confirmBtnText { get; }
    public string cancenlBtnText { get; }

    /// <summary>True when the box on screen is the one built in code because the asset could not be loaded.</summary>
    public bool IsFallback { get; private set; }

    /// <summary>
    /// Puts the box on screen under the UI root. When the message-box asset cannot be made, a
    /// plain box with the same buttons is built instead, so fatal messages always reach the player;
    /// only when that fails too is the box finished at once.
    /// </summary>
    public void Show()
    {
        if (state != TipsState.Start) return;
        state = TipsState.Showing;
        try
        {
            var root = HostUIEnvironment.UIRoot();
            go = root is null ? null : HostUIEnvironment.InstantiateBuiltin(ZidirConst.TipsViewPath, "", root);
            view = go?.GetComponent<TipsView>();
            // A box whose asset lacks its buttons could not be answered: it is treated as missing.
            if (view is null || !view.HasWidgets)
            {
                Logger.Error("TipsData.Show(" + id + "): the message box " + ZidirConst.TipsViewPath + " could not be made; showing a plain one");
                if (go is not null) go.Destroy();
                go = TipsFallbackBox.Build(root ?? TipsFallbackBox.MakeRoot());
                view = go.GetComponent<TipsView>();
                IsFallback = true;
            }
            view!.Init(this);
        }
        catch (Exception e)
        {
            Logger.Error("TipsData.Show(" + id + ") failed: " + e);
            Finish();
        }
    }

    /// <summary>Builds the box on screen again when its object went while it was showing.</summary>
    internal void ShowAgainIfGone()
    {
        if (state != TipsState.Showing || go is { IsAlive: true }) return;
        go = null;
        view = null;
        IsFallback = false;
        state = TipsState.Start;
        Show();
    }

    /// <summary>Confirm: the confirm action, or for a one-button box the cancel action; then finish.</summary>
    public void ConfirmHandler()
    {
        if (state != TipsState.Showing) return;
        if (confirmEvent is not null) confirmEvent();
        else cancelEvent?.Invoke();
        Finish();
    }

    public void CancelHandler()
    {
        if (state != TipsState.Showing) return;
        cancelEvent?.Invoke();
        Finish();
    }

    /// <summary>Ends the box once: the next box is shown, then this one's object goes. A second call does nothing.</summary>
    public void Finish()
    {
        if (state == TipsState.Finish) return;
        state = TipsState.Finish;
        _owner.Pop();
        if (go is not null && go.IsAlive) go.Destroy();
    }
}
