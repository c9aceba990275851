using System.Globalization;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// The host's and the scripts' preferences over the engine's store. A value under
/// <see cref="passwordKey"/> goes to the engine's secure store, never to the plain preferences.
/// Reads never fail: absent keys, and every read while no engine runs, give the default.
/// </summary>
public sealed class PersistentDataMgr : IPreferenceStore
{
    /// <summary>Put in front of every key; stays empty.</summary>
    public static string Version = "";
    public static string autoTypeKey = "LoginType";
    public static string accountKey = "Account";
    public static string passwordKey = "Password";

    /// <summary>The same preferences as an <see cref="IPreferenceStore"/>, for the update records.</summary>
    public static readonly PersistentDataMgr Store = new();

    private PersistentDataMgr() { }

    private static IPreferences? Prefs => GameEngine.Current?.Preferences;
    private static ISecureStore? Secrets => GameEngine.Current?.SecureStore;
    private static bool IsSecret(string key) => key == passwordKey;

    public static int GetInt(string key) => GetInt(key, 0);
    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static string GetString(string key) => GetString(key, "");

    public static int GetInt(string key, int defaultValue)
    {
        if (IsSecret(key))
            return int.TryParse(Secrets?.Get(Version + key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
        return Prefs?.GetInt(Version + key, defaultValue) ?? defaultValue;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (IsSecret(key))
            return float.TryParse(Secrets?.Get(Version + key), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
        return Prefs?.GetFloat(Version + key, defaultValue) ?? defaultValue;
    }

    public static string GetString(string key, string defaultValue)
    {
        if (IsSecret(key)) return Secrets?.Get(Version + key) ?? defaultValue;
        return Prefs?.GetString(Version + key, defaultValue) ?? defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        if (IsSecret(key)) SetSecret(key, value.ToString(CultureInfo.InvariantCulture));
        else Write(key, p => p.SetInt(Version + key, value));
    }

    public static void SetFloat(string key, float value)
    {
        if (IsSecret(key)) SetSecret(key, value.ToString(CultureInfo.InvariantCulture));
        else Write(key, p => p.SetFloat(Version + key, value));
    }

    public static void SetString(string key, string value)
    {
        if (IsSecret(key)) SetSecret(key, value ?? "");
        else Write(key, p => p.SetString(Version + key, value ?? ""));
    }

    public static bool HasKey(string key) =>
        IsSecret(key) ? Secrets?.Has(Version + key) ?? false : Prefs?.HasKey(Version + key) ?? false;

    public static void DeleteKey(string key)
    {
        if (IsSecret(key)) Secrets?.Delete(Version + key);
        else Prefs?.DeleteKey(Version + key);
    }

    /// <summary>Clears every preference, the scripts' and the stored password included.</summary>
    public static void DeleteAll()
    {
        Prefs?.DeleteAll();
        Secrets?.Delete(Version + passwordKey);
    }

    /// <summary>Writes the preferences to storage now.</summary>
    public static void Save() => Prefs?.Save();

    private static void SetSecret(string key, string value)
    {
        var secrets = Secrets;
        if (secrets is null)
        {
            Logger.Error("PersistentDataMgr: no engine, " + key + " not stored");
            return;
        }
        secrets.Set(Version + key, value);
        // No copy may stay in the plain preferences.
        if (Prefs is { } prefs && prefs.HasKey(Version + key)) prefs.DeleteKey(Version + key);
    }

    private static void Write(string key, Action<IPreferences> write)
    {
        if (Prefs is { } prefs) write(prefs);
        else Logger.Error("PersistentDataMgr: no engine, " + key + " not stored");
    }

    int IPreferenceStore.GetInt(string key, int defaultValue) => GetInt(key, defaultValue);
    void IPreferenceStore.SetInt(string key, int value) => SetInt(key, value);
    string IPreferenceStore.GetString(string key, string defaultValue) => GetString(key, defaultValue);
    void IPreferenceStore.SetString(string key, string value) => SetString(key, value);
    bool IPreferenceStore.HasKey(string key) => HasKey(key);
    void IPreferenceStore.DeleteKey(string key) => DeleteKey(key);
}
