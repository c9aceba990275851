/*
 * Checks that PackagedContent reads files below its root, with either slash, and returns empty
 * results for the rest. A path that is empty, names a folder or leads outside is also logged as
 * refused, while a missing file is not.
 */
using Orvenkit.Tests.Update;
using Tessarin;

namespace Orvenkit.Tests.Startup;

public class PackagedContentTests : IDisposable
{
    private readonly UpdateSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("android/AppVersion.txt", "{\"timestamp\":7}", false)]
    [InlineData("android\\AppVersion.txt", "{\"timestamp\":7}", false)]
    [InlineData("android/missing.txt", "", false)]
    [InlineData("android/", "", true)]
    [InlineData("../secret.txt", "", true)]
    [InlineData("android/../../secret.txt", "", true)]
    [InlineData("/etc/hostname", "", true)]
    [InlineData("", "", true)]
    public void Files_are_read_below_the_root_only_and_a_missing_one_is_empty(string path, string text, bool refused)
    {
        _box.Write("content/android/AppVersion.txt", [0xEF, 0xBB, 0xBF, .. "{\"timestamp\":7}"u8.ToArray()]);
        // A real file beside the root, so the climbing paths have something to reach.
        _box.Write("secret.txt", "secret");
        var content = new PackagedContent(_box.PathOf("content"));

        Assert.Equal(text, content.ReadText(path));
        // ReadBytes keeps the three-byte mark that ReadText drops: 15 characters, 18 bytes.
        Assert.Equal(text.Length == 0 ? 0 : text.Length + 3, content.ReadBytes(path).Length);
        // Two, because ReadText and ReadBytes each log their refusal.
        Assert.Equal(refused ? 2 : 0, _box.Errors.Count(e => e.StartsWith("[PackagedContent]") && e.Contains("refused")));
    }
}
