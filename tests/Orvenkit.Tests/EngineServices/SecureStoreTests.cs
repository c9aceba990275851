/*
 * Checks on disk how the engine's secure store keeps secrets. Each test runs a HeadlessHost over a
 * TempRoot folder, then reads the file modes, the stored file and the captured log. One test
 * writes a secret, closes the host and opens a second one on the same folder; the other plants a
 * store file with loose modes before the host starts. The secret must come back intact and appear
 * in no other file and no log line.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Orvenkit.Tests.Diag;

namespace Orvenkit.Tests.EngineServices;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SecureStoreTests
{
    private const string Secret = "hunter2-Ünïcode-secret";
    /// <summary>
    /// Mode 0600; the folder adds execute to make 0700, since a folder can't be entered without it.
    /// </summary>
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private static string StoreFile(TempRoot root) =>
        Path.Combine(root.Data, FileSecureStore.DefaultFolderName, FileSecureStore.DefaultFileName);

    [Fact]
    public void Secrets_live_in_an_owner_only_file_apart_from_preferences_and_the_log()
    {
        using var root = new TempRoot();
        using var log = new LogCapture(quiet: true);
        // The inner block closes the first host before the files are inspected, and before a
        // second one opens the same folder.
        using (var host = new HeadlessHost(root.Path))
        {
            host.Engine.SecureStore.Set("Password", Secret);
            host.Engine.Preferences.SetString("Account", "someone");
        }

        string file = StoreFile(root);
        Assert.Equal(OwnerFile, File.GetUnixFileMode(file));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        foreach (var other in Directory.GetFiles(root.Path, "*", SearchOption.AllDirectories).Where(f => f != file))
            Assert.DoesNotContain(Secret, File.ReadAllText(other));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret));

        // A fresh host has no memory of the first, so the value can only come from disk.
        using var again = new HeadlessHost(root.Path);
        var store = again.Engine.SecureStore;
        Assert.Equal(Secret, store.Get("Password"));
        Assert.False(again.Engine.Preferences.HasKey("Password"));
        Assert.True(store.Delete("Password"));
        Assert.False(store.Has("Password"));
        Assert.Null(store.Get("Password"));
    }

    [Fact]
    public void A_store_readable_by_others_is_narrowed_and_reported_without_its_values()
    {
        using var root = new TempRoot();
        string file = StoreFile(root);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"Password\":\"" + Secret + "\"}");
        // The file becomes 0644 and its folder 0705, so both must be narrowed.
        File.SetUnixFileMode(file, OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Path.GetDirectoryName(file)!, OwnerFolder | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Capture starts before the host, so a warning raised while it starts up is also caught.
        using var log = new LogCapture(quiet: true);

        using var host = new HeadlessHost(root.Path);
        Assert.Equal(Secret, host.Engine.SecureStore.Get("Password"));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(file));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        Assert.True(log.Has(EngineLogKind.Warning, "narrowed"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Secret));
    }
}
