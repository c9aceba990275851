namespace Orvenkit.Engine;

/// <summary>
/// Storage for secrets such as a saved password: kept apart from the plain preferences,
/// readable only by the user, and never written to the log.
/// </summary>
public interface ISecureStore
{
    /// <summary>The stored value, or null when the key has none.</summary>
    string? Get(string key);
    void Set(string key, string value);
    /// <summary>True when a value was removed.</summary>
    bool Delete(string key);
    bool Has(string key);
}
