namespace Orvenkit.Engine;

/// <summary>
/// Per-user key-value preferences (ints, floats and strings) that survive restarts.
/// A key holds one value of one kind; reading it as another kind gives the default.
/// Main thread only.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to storage now.</summary>
    void Save();
}
