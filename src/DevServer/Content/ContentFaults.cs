using Tessarin;

namespace Orvenkit.DevServer.Content;

/// <summary>
/// Faults by path for the content server. A path is matched without its query, so
/// "/version/upgrade/client_update_config" catches "...?channel=x" as well. Thread-safe.
/// </summary>
public sealed class ContentFaults
{
    private readonly Dictionary<string, (ContentFault Fault, int Left)> _byPath = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> get <paramref name="fault"/>; later ones are served normally.</summary>
    public void Set(string path, ContentFault fault, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        lock (_byPath) _byPath[KeyOf(path)] = (fault, times);
    }

    public void Clear()
    {
        lock (_byPath) _byPath.Clear();
    }

    public void Clear(string path)
    {
        lock (_byPath) _byPath.Remove(KeyOf(path));
    }

    /// <summary>The fault for one request of <paramref name="path"/>, using up one of its times; null when there is none.</summary>
    internal ContentFault? Take(string path)
    {
        string key = KeyOf(path);
        lock (_byPath)
        {
            if (!_byPath.TryGetValue(key, out var set)) return null;
            if (set.Left == 1) _byPath.Remove(key);
            else if (set.Left != int.MaxValue) _byPath[key] = (set.Fault, set.Left - 1);
            return set.Fault;
        }
    }

    /// <summary>"/" and the path below the root, without query, "." or empty segments.</summary>
    internal static string KeyOf(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        return "/" + (SafePath.NormalizeRelative(path.TrimStart('/')) ?? path.TrimStart('/'));
    }
}
