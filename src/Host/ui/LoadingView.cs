using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// The loading view: status text, progress bar and version label. It listens to the root's
/// progress reports while it is enabled, so a hidden or closed view hears nothing; the version label is
/// written once, when the view is created.
/// </summary>
public sealed class LoadingView : Component
{
    public const string StatusPath = "ContentPanel/Label";
    public const string VersionPath = "ContentPanel/Version";
    public const string ProgressPath = "ContentPanel/Progress";

    private LumtableDelegates.UpdateProgressDelegate? _listener;

    public Label? progressTips { get; private set; }
    public Label? versionLabel { get; private set; }
    /// <summary>The bar of the slider at "ContentPanel/Progress".</summary>
    public ProgressBar? progressBar { get; private set; }

    protected override void OnCreate()
    {
        progressTips = Find(StatusPath)?.GetComponent<Label>();
        versionLabel = Find(VersionPath)?.GetComponent<Label>();
        progressBar = Find(ProgressPath)?.GetComponent<ProgressBar>();
        // Empty until the first report, and measured only now that the whole view is set up.
        if (progressBar is not null) progressBar.Value = 0f;
        if (progressTips is null) Logger.Error("LoadingView: no label at " + StatusPath);
        if (progressBar is null) Logger.Error("LoadingView: no progress bar at " + ProgressPath);
        WriteVersion();
    }

    protected override void OnEnable()
    {
        _listener ??= UpdateInfoAndProgress;
        RuvadIrozar.updateProgress += _listener;
    }

    protected override void OnDisable()
    {
        if (_listener is not null) RuvadIrozar.updateProgress -= _listener;
    }

    /// <summary>Shows a progress report: the status text, or for a download the size text with the speed in brackets; a progress below 0 hides the bar.</summary>
    public void UpdateInfoAndProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        if (progressTips is not null) progressTips.Text = info ?? "";
        if (progressBar is not null)
        {
            progressBar.SceneObject.SetActive(progress >= 0);
            if (progress >= 0) progressBar.Value = progress;
        }
        if (isDownload && progressTips is not null)
            progressTips.Text = string.IsNullOrEmpty(speedStr) ? sizeStr ?? "" : (sizeStr ?? "") + "(" + speedStr + ")";
    }

    private SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    private void WriteVersion()
    {
        if (versionLabel is null || HostUIEnvironment.ChannelRecord() is not { } record) return;
        int revision = HostUIEnvironment.Preferences().GetInt(ZidirConst.SvnVersionKey, record.Svn);
        versionLabel.Text = VersionText(record, revision, HostUIEnvironment.DebugMode(), HostUIEnvironment.LocalHotfix());
    }

    /// <summary>"V{version}_{branch}_{revision}_{edition}"; "V{version}_DEV_{edition}" in debug builds; branch "HotUp" in local hotfix mode.</summary>
    public static string VersionText(VersionLabelData record, int revision, bool debugMode, bool localHotfix)
    {
        string edition = record.ModuleCtl != 0 ? "Standard" : "Pro";
        if (localHotfix) return string.Format("V{0}_{1}_{2}_{3}", record.Version, "HotUp", revision, edition);
        return debugMode
            ? string.Format("V{0}_DEV_{1}", record.Version, edition)
            : string.Format("V{0}_{1}_{2}_{3}", record.Version, record.Branch, revision, edition);
    }
}
