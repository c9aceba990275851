namespace Tessarin;

/// <summary>
/// The key-value preferences the update records read and write (ints and strings that
/// survive restarts). The host's preference layer implements it; tests use a map.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
