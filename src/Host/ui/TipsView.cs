using System.Diagnostics.CodeAnalysis;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The message box on screen: the text "TipsLabel", the buttons "Confirm" and "Cancel" with their
/// labels, and "MidPos", where a lone confirm button goes.
/// </summary>
public sealed class TipsView : Component
{
    public Label? tipsContent { get; private set; }
    public Button? confirmBtn { get; private set; }
    public Button? cancelBtn { get; private set; }
    public Label? confirmBtnLabel { get; private set; }
    public Label? cancelBtnLabel { get; private set; }
    public SceneObject? midGo { get; private set; }
    public Label? title { get; private set; }

    protected override void OnCreate()
    {
        tipsContent = Find("TipsLabel")?.GetComponent<Label>();
        confirmBtn = Find("Confirm")?.GetComponent<Button>();
        cancelBtn = Find("Cancel")?.GetComponent<Button>();
        cancelBtnLabel = Find("Cancel/Label")?.GetComponent<Label>();
        confirmBtnLabel = Find("Confirm/Label")?.GetComponent<Label>();
        midGo = Find("MidPos");
        title = Find("Title")?.GetComponent<Label>();
    }

    /// <summary>Whether the box has the message label and both buttons it needs.</summary>
    [MemberNotNullWhen(true, nameof(tipsContent), nameof(confirmBtn), nameof(cancelBtn))]
    public bool HasWidgets => tipsContent is not null && confirmBtn is not null && cancelBtn is not null;

    /// <summary>Shows the box's texts and wires its buttons; without a confirm action only a centred confirm button remains.</summary>
    public void Init(TipsData data)
    {
        if (!HasWidgets)
            throw new InvalidOperationException("the message box lacks TipsLabel, Confirm or Cancel");
        tipsContent.Text = data.content;
        confirmBtn.Clicked.Add(data.ConfirmHandler);
        cancelBtn.Clicked.Add(data.CancelHandler);
        if (confirmBtnLabel is not null) confirmBtnLabel.Text = data.confirmBtnText;
        if (cancelBtnLabel is not null) cancelBtnLabel.Text = data.cancenlBtnText;
        if (data.confirmEvent is null)
        {
            cancelBtn.SceneObject.SetActive(false);
            if (midGo is not null) confirmBtn.Transform.Position = midGo.Transform.Position;
        }
    }

    private SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;
}
