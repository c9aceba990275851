/*
 * Checks that script bytes are changed or left alone according to their path, and that
 * unscrambling with the same path restores them. The expected bytes come from the shared Enigma
 * instance.
 */
using System.Text;
using Tessarin;
using Tessarin.TCP;

namespace Orvenkit.Tests.Lua;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the encode index is
/// set on a shared instance.
/// </summary>
[Collection("Net")]
public class ScriptScramblerTests
{
    [Theory]
    [InlineData("/data/lua/Game/Logic/GameUI/Room/View.lua", true)]
    [InlineData(@"C:\data\lua\Game\Logic\Data\Cards.lua", true)]
    [InlineData("/data/lua/Game/Logic/Ravav/View.lua", false)]
    [InlineData("/data/lua/Main.lua", false)]
    public void FoldersInTheListStayInTheClear(string path, bool clear)
    {
        var bytes = Encoding.UTF8.GetBytes("print('hello')");
        var packed = ScriptScrambler.Scramble(path, bytes);
        Assert.Equal(clear, packed.SequenceEqual(bytes));
        Assert.Equal(bytes, ScriptScrambler.Unscramble(path, packed));
    }

    [Fact]
    public void ScramblingStartsAtTheLengthOfTheBaseName()
    {
        var bytes = Encoding.UTF8.GetBytes("return 1");
        var enigma = Enigma.getInstance();
        // "View" has four letters, so encoding starts at 4; the index must be set before encode.
        enigma.SetEncodeIndex(4);
        var expected = enigma.encode(bytes);
        Assert.Equal(expected, ScriptScrambler.Scramble("/lua/Game/Logic/Ravav/View.lua", bytes));
        Assert.Equal(4, ScriptScrambler.StartPosition("/lua/Main.lua"));
        Assert.Equal(34, LuaZIPConfig.Instance().NoEncryptPaths.Count);
    }
}
