/*
 * Checks the static preference facade against the two stores behind it. Ordinary keys land in the
 * engine's plain preferences, while the password key is routed to the secure store, and reads,
 * deletes and key checks follow the same split. The tests write on one side and read on the other
 * to prove where a value went.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class PreferenceTests : IDisposable
{
    private readonly HostTestBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Absent_keys_read_as_the_defaults()
    {
        Assert.Equal(0, PersistentDataMgr.GetInt("fixAndroidO", 0));
        Assert.Equal(0, PersistentDataMgr.GetInt("nothing"));
        Assert.Equal(0f, PersistentDataMgr.GetFloat("nothing"));
        Assert.Equal("", PersistentDataMgr.GetString("nothing"));
        // A default of -1 shows that the caller's own default comes back, not merely a zero.
        Assert.Equal(-1, PersistentDataMgr.GetInt(ZidirConst.DeviceTimeStampKey, -1));
    }

    [Fact]
    public void A_password_goes_to_the_secure_store_and_never_to_the_plain_preferences()
    {
        PersistentDataMgr.SetString(PersistentDataMgr.accountKey, "player");
        PersistentDataMgr.SetString(PersistentDataMgr.passwordKey, "s3cret");
        // Saving comes before the folder scan below, so that the scan covers what it writes to
        // disk.
        PersistentDataMgr.Save();

        Assert.Equal("s3cret", PersistentDataMgr.GetString("Password"));
        Assert.True(PersistentDataMgr.HasKey("Password"));
        Assert.Equal("s3cret", bed.Engine.SecureStore.Get("Password"));
        Assert.False(bed.Engine.Preferences.HasKey("Password"));
        Assert.Equal("player", bed.Engine.Preferences.GetString("Account"));
        // The secure store keeps its own folder under the same data root, so that folder is left
        // out. Every other file is searched for the password in clear text.
        foreach (string file in Directory.EnumerateFiles(bed.Engine.Folders.DataRoot, "*", SearchOption.AllDirectories))
            if (!file.Contains(FileSecureStore.DefaultFolderName)) Assert.DoesNotContain("s3cret", File.ReadAllText(file));

        PersistentDataMgr.DeleteKey("Password");
        Assert.False(bed.Engine.SecureStore.Has("Password"));
        Assert.Equal("", PersistentDataMgr.GetString("Password"));
    }

    [Fact]
    public void Delete_all_clears_the_scripts_keys_and_the_password()
    {
        PersistentDataMgr.SetInt("ScriptKey", 3);
        PersistentDataMgr.SetFloat("Volume", 0.5f);
        PersistentDataMgr.SetString("Password", "pw");

        // The password lies in the secure store and the other two keys in the plain preferences,
        // so one call has to clear both.
        PersistentDataMgr.DeleteAll();

        Assert.False(PersistentDataMgr.HasKey("ScriptKey"));
        Assert.False(PersistentDataMgr.HasKey("Volume"));
        Assert.False(PersistentDataMgr.HasKey("Password"));
    }

    [Fact]
    public void The_update_records_use_the_same_preferences()
    {
        IPreferenceStore store = PersistentDataMgr.Store;
        // Written through the store interface and read back through the facade and the engine,
        // which shows that all three reach the same data.
        store.SetInt(ZidirConst.HotUpdateURLValidCount, 2);
        store.SetString(ZidirConst.HotUpdateURLHostKey, "cdn2.orvenkit.example");

        Assert.Equal(2, PersistentDataMgr.GetInt(ZidirConst.HotUpdateURLValidCount));
        Assert.Equal("cdn2.orvenkit.example", bed.Engine.Preferences.GetString(ZidirConst.HotUpdateURLHostKey));
        store.DeleteKey(ZidirConst.HotUpdateURLHostKey);
        Assert.False(store.HasKey(ZidirConst.HotUpdateURLHostKey));
    }
}
