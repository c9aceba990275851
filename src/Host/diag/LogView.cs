using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The error pop-up: the text "ErrorLabel" and the buttons "Btns/Copy", "Btns/Clear",
/// "Btns/Close" and "Btns/Reload"; F5 works as the reload button while the pop-up is up.
/// </summary>
public sealed class LogView : Component
{
    public Label? errorTex { get; private set; }
    public Button? btnCopy { get; private set; }
    public Button? btnClear { get; private set; }
    public Button? btnClose { get; private set; }
    public Button? btnReload { get; private set; }

    /// <summary>The manager that showed this pop-up; its buttons act on it.</summary>
    internal LogManager? Owner { get; set; }

    public bool HasWidgets => errorTex is not null && btnClose is not null;

    protected override void OnCreate()
    {
        errorTex = Find("ErrorLabel")?.GetComponent<Label>();
        btnCopy = Find("Btns/Copy")?.GetComponent<Button>();
        btnClear = Find("Btns/Clear")?.GetComponent<Button>();
        btnClose = Find("Btns/Close")?.GetComponent<Button>();
        btnReload = Find("Btns/Reload")?.GetComponent<Button>();
        btnCopy?.Clicked.Add(OnClickClipboard);
        btnClear?.Clicked.Add(OnClickClear);
        btnClose?.Clicked.Add(OnClickClose);
        btnReload?.Clicked.Add(OnClickReload);
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(KeyCode.F5)) OnClickReload();
    }

    public void SetText(string text)
    {
        if (errorTex is not null) errorTex.Text = text ?? "";
    }

    public string Text => errorTex?.Text ?? "";

    public void OnClickClose() => Owner?.CloseView(this);

    public void OnClickClear() => Owner?.Clear();

    public void OnClickClipboard()
    {
        if (!Engine.Clipboard.SetText(Text)) Logger.Warning(LogManager.Tag + "the error text could not be put on the clipboard");
    }

    public void OnClickReload() => Owner?.Reload();

    private SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;
}
