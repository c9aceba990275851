namespace Orvenkit.Engine;

/// <summary>The desktop's notification service: shows a notification now and closes it again.</summary>
public interface INotifier
{
    /// <summary>Shows a notification; <paramref name="key"/> is the caller's id for closing it. Does not block.</summary>
    void Show(int key, string title, string body);

    /// <summary>Closes the notification shown under <paramref name="key"/>, if any.</summary>
    void Close(int key);
}
