/*
 * Tests which addresses GameEngine.OpenURL passes on, and how XdgUrlOpener starts its program. The
 * first test counts what a NullUrlOpener received; the second runs a shell script in place of the
 * real opener and reads back the arguments it got.
 */
using Orvenkit.Engine;

namespace Orvenkit.Tests.EngineServices;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.test/app", true)]
    [InlineData("http://127.0.0.1:8080/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesReachTheOpener(string? url, bool handedOver)
    {
        // Records addresses instead of opening them, so a refused one shows as a count of zero.
        var opener = new NullUrlOpener();
        using var root = new TempRoot();
        using var engine = new GameEngine(new EngineOptions
        {
            UrlOpener = opener,
            Folders = new Folders(root.Data, root.Path + "/cache", root.Path + "/content", root.Resources),
        });
        engine.OpenURL(url);
        Assert.Equal(handedOver ? 1 : 0, opener.Opened.Count);
    }

    [Fact]
    public void XdgOpenerGetsTheAddressAsOneArgument()
    {
        string dir = Directory.CreateTempSubdirectory("opener").FullName;
        try
        {
            string output = Path.Combine(dir, "args");
            string script = Path.Combine(dir, "fake-open");
            // Writes the argument count and then the first argument, one per line. An address
            // split at its space or semicolon would change the count.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '" + output + "'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var opener = new XdgUrlOpener(script);
            Assert.True(opener.Open(new Uri("https://example.test/x?a=1;rm -rf /&b=$(id)")));
            // The script runs on its own, so wait up to two seconds for its file. The shell
            // creates that file before printf fills it, hence the extra pause.
            for (int i = 0; i < 100 && !File.Exists(output); i++) Thread.Sleep(20);
            Thread.Sleep(50);
            string[] lines = File.ReadAllLines(output);
            Assert.Equal("1", lines[0]);
            // Compared only up to the space, which Uri may escape.
            Assert.StartsWith("https://example.test/x?a=1;rm", lines[1]);
            Assert.False(new XdgUrlOpener(Path.Combine(dir, "missing")).Open(new Uri("https://example.test/")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
