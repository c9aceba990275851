using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The channel record of this build and the current hot-update descriptor.</summary>
public static class AppData
{
    public const string ChannelResourcePath = "Data/Channel";

    public static LocalChannelData? _channelData;
    public static HotUpdateData? HotUpdateData;

    // A record that failed to load has shown its fatal error; it is not loaded again.
    private static bool s_channelLoadFailed;

    /// <summary>Where the channel record's text comes from: the built-in resources until the resource manager serves it.</summary>
    public static Func<string?> ChannelTextSource { get; set; } = () => ResourceManager.LoadTextAsset(ChannelResourcePath) is { Length: > 0 } t ? t : null;

    /// <summary>
    /// The channel record, loaded on first use. A missing or malformed record shows the fatal
    /// error once and stays null; setting a record (or null) forgets that failure.
    /// </summary>
    public static LocalChannelData? ChannelData
    {
        get
        {
            if (_channelData is not null || s_channelLoadFailed) return _channelData;
            try
            {
                string text = ChannelTextSource() ?? throw new FileNotFoundException("resource " + ChannelResourcePath + " not found");
                _channelData = LocalChannelData.FromJson(text);
            }
            catch (Exception e)
            {
                s_channelLoadFailed = true;
                RuvadIrozar.AbortErrorHandler(Localizable.InitFaild + "1");
                CommonUtils.ReportException("InitFaild", "AppData:" + DateTime.Now + e.Message, e.StackTrace ?? "");
                Logger.Error(e);
            }
            return _channelData;
        }
        set
        {
            _channelData = value;
            s_channelLoadFailed = false;
        }
    }
}
