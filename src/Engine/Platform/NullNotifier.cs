namespace Orvenkit.Engine;

/// <summary>Shows nothing; remembers what it was asked to show (headless runs, tests).</summary>
public sealed class NullNotifier : INotifier
{
    private readonly List<(int Key, string Title, string Body)> _shown = new();
    private readonly List<int> _closed = new();

    public IReadOnlyList<(int Key, string Title, string Body)> Shown => _shown;
    public IReadOnlyList<int> Closed => _closed;

    public void Show(int key, string title, string body) => _shown.Add((key, title, body));

    public void Close(int key) => _closed.Add(key);
}
