using System.Collections;
using System.Text;
using System.Text.Json;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The network check dialog: whether the device has a network, whether the game's server answers a
/// ping, whether a well-known public host does; the progress as coloured text, the buttons that fit
/// the result, and the result as flat JSON through the HTTP client's detection handler when a
/// closing button is pressed. A reply of 0 ms counts as an answer. Once closed (or destroyed) the
/// dialog's routine and ping answers do nothing, and a second press sends nothing.
/// </summary>
public sealed class NetWorkDetectionView : Component
{
    public bool canSkip;
    public Label? tipsContent { get; private set; }
    public Button? retryBtn { get; private set; }
    public Button? toSettingBtn { get; private set; }
    public Button? closeBtn { get; private set; }
    public Button? skipBtn { get; private set; }
    public Grid? btnsGrid { get; private set; }
    public bool isConnectedNetwork { get; private set; }
    public bool isConnectedServer { get; private set; }
    public bool isConnectedGoogle { get; private set; }
    public readonly List<KeyValuePair<string, string>> resDic = new();

    public static readonly string sucStr = "[00FF11]" + Localizable.Suc + "[-]";
    public static readonly string faildStr = "[F81A00]" + Localizable.Faild + "[-]";

    private readonly StringBuilder _log = new();
    private bool _closed;

    /// <summary>The text shown so far.</summary>
    public string Text => tipsContent?.Text ?? "";

    /// <summary>Whether the dialog has sent its result.</summary>
    public bool Closed => _closed;

    protected override void OnCreate()
    {
        tipsContent = Find<Label>("ContentLabel");
        retryBtn = Find<Button>("Btns/Confirm");
        toSettingBtn = Find<Button>("Btns/Cancel");
        closeBtn = Find<Button>("CloseBtn");
        skipBtn = Find<Button>("Btns/Skip");
        btnsGrid = Find<Grid>("Btns");
        retryBtn?.Clicked.Add(() => Finish("retry"));
        closeBtn?.Clicked.Add(() => Finish("close"));
        skipBtn?.Clicked.Add(() => Finish("skip"));
        toSettingBtn?.Clicked.Add(OnClickSetting);
        ShowButtons(retry: false, settings: false, skip: false);
    }

    protected override void Start() => StartRoutine(Detection());

    private IEnumerator Detection()
    {
        Show("[DC8A4C]" + Localizable.WaitingTips + "[-]");
        yield return new WaitForSeconds(0.1f);

        isConnectedNetwork = NetWorkUtils.IsConnectedNetwork();
        Set("network", isConnectedNetwork ? "0" : "-1");
        Append(Localizable.NetworkReachable, isConnectedNetwork);
        if (!isConnectedNetwork)
        {
            ShowButtons(retry: false, settings: true, skip: false);
            _log.Append('\n').Append("[F81A00]").Append(Localizable.NoNetWorkTips).Append("[-]");
            Show(_log.ToString());
            yield break;
        }

        Show(_log.ToString());
        (int time, string error) server = (-1, "");
        yield return NetWorkUtils.PingCheck(HostOnly(ZidirConst.HotUpdateURLHost), (t, e) => server = (t, e));
        if (_closed) yield break;
        isConnectedServer = server.time >= 0;
        Append(Localizable.ServerReachable, isConnectedServer);
        Show(_log.ToString());
        Set("server", isConnectedServer ? server.time.ToString() : server.error);
        if (isConnectedServer)
        {
            ShowButtons(retry: true, settings: false, skip: false);
            yield break;
        }

        (int time, string error) google = (-1, "");
        yield return NetWorkUtils.PingCheck(HostSettings.Current.Diagnostics.NetCheckPublicHost, (t, e) => google = (t, e));
        if (_closed) yield break;
        isConnectedGoogle = google.time >= 0;
        Append(Localizable.GoogleReachable, isConnectedGoogle);
        Show(_log.ToString());
        Set("google", isConnectedGoogle ? google.time.ToString() : google.error);
        if (isConnectedGoogle)
        {
            ShowButtons(retry: true, settings: false, skip: canSkip);
            CommonUtils.ReportException("NetworkException", ResultJson(), "NetWorkChekView");
            FBToolKit.FacebookLogAppEvent("pj_con_server_error", 0, "");
            yield break;
        }
        _log.Append('\n').Append("[F81A00]").Append(Localizable.NoNetWorkPermissionTips).Append("[-]");
        Show(_log.ToString());
        ShowButtons(retry: false, settings: true, skip: false);
    }

    /// <summary>The result so far as a flat JSON object, keys in the order they were set.</summary>
    public string ResultJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in resDic) json.WriteString(key, value);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A closing button: the result with the button's name goes out once, and the dialog goes.</summary>
    public void Finish(string button)
    {
        if (_closed) return;
        _closed = true;
        Set("btn", button);
        string result = ResultJson();
        var handler = Net.LumtableHttpClient.getInstance().ReceiveNetDetectionHandler;
        try { handler?.Invoke(result); }
        catch (Exception e) { Logger.Error("[NetWorkDetectionView] a result subscriber failed: " + e); }
        SceneObject.Destroy();
    }

    public void OnClickSetting()
    {
        try
        {
            if (!isConnectedNetwork) NativeUtils.OpenSysSetting();
            else if (!isConnectedServer && !isConnectedGoogle) NativeUtils.OpenAppDetailsSetting();
        }
        catch (Exception e)
        {
            Logger.Error("[NetWorkDetectionView] the settings could not be opened: " + e.Message);
        }
    }

    private void Append(string what, bool ok) =>
        _log.Append("[DC8A4C]").Append(what).Append("...").Append(ok ? sucStr : faildStr).Append('\n');

    private void Set(string key, string value)
    {
        resDic.RemoveAll(p => p.Key == key);
        resDic.Add(new(key, value ?? ""));
    }

    private void Show(string text)
    {
        if (tipsContent is not null) tipsContent.Text = text;
    }

    private void ShowButtons(bool retry, bool settings, bool skip)
    {
        retryBtn?.SceneObject.SetActive(retry);
        toSettingBtn?.SceneObject.SetActive(settings);
        skipBtn?.SceneObject.SetActive(skip);
        if (btnsGrid is not null) btnsGrid.RepositionNow = true;
    }

    // The setting may carry a port; a ping goes to the host.
    private static string HostOnly(string host)
    {
        if (string.IsNullOrEmpty(host) || host.Count(c => c == ':') != 1) return host ?? "";
        return host[..host.IndexOf(':')];
    }

    private T? Find<T>(string path) where T : Component => Transform.Find(path)?.SceneObject.GetComponent<T>();
}
