/*
 * Guards the contract between the Lua scripts and the server's compiled messages. One test
 * compares the descriptor file in the test's output folder with the descriptor built into the
 * generated code. Another has Lua load that file, decode replies made in C# and encode a request
 * that C# parses back. The last pins the command ids as plain numbers.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvenkit.Sample.Proto;
using Orvenkit.Tests.Lua;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The descriptor set the scripts load is the .proto the server was compiled from.</summary>
public sealed class SampleProtoTests
{
    [Fact]
    public void TheShippedDescriptorSetIsTheServersProto()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(ShippedSet());
        var compiled = FileDescriptorProto.Parser.ParseFrom(GameReflection.Descriptor.SerializedData);

        // Exactly one file is expected, so a set that also carried imported files would fail here.
        var file = Assert.Single(set.File);
        // protoc names each field's JSON form as well, which the compiled copy leaves out.
        foreach (var field in file.MessageType.SelectMany(m => m.Field)) field.ClearJsonName();
        // Protobuf messages compare by content, so a differing field, number or type shows up
        // here.
        Assert.Equal(compiled, file);
        Assert.Equal(("game.proto", "orvenkit.sample"), (file.Name, file.Package));
    }

    private static byte[] ShippedSet() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Sample", "game.pb"));

    [Fact]
    public void ScriptsLoadTheShippedSetAndSpeakTheServersMessages()
    {
        using var lua = new PbLuaState();
        // The script reads these byte strings as variables of the same names, and leaves its own
        // result in request for GetBytes.
        lua.SetBytes("set", ShippedSet());
        // Error is left unset here, yet the script must read it as ERROR_CODE_NONE: the decoder
        // fills in the default and gives enums by name.
        lua.SetBytes("reply", new LoginReply { PlayerId = 7, Token = "t0k", Nickname = "Guest7", Coins = 1500 }.ToByteArray());
        lua.SetBytes("refused", new BonusReply { Error = ErrorCode.BonusClaimed, Coins = 1500, SecondsUntilNext = 3600 }.ToByteArray());
        lua.Run("""
            assert(pb.load(set))
            local r = pb.decode('orvenkit.sample.LoginReply', reply)
            eq(r.player_id, 7, 'player id'); eq(r.nickname, 'Guest7', 'nickname'); eq(r.coins, 1500, 'coins')
            eq(r.error, 'ERROR_CODE_NONE', 'error')
            local b = pb.decode('orvenkit.sample.BonusReply', refused)
            eq(b.error, 'ERROR_CODE_BONUS_CLAIMED', 'bonus error'); eq(b.seconds_until_next, 3600, 'seconds')
            eq(pb.enum('orvenkit.sample.Command', 'COMMAND_BONUS'), 2003, 'bonus command id')
            request = pb.encode('orvenkit.sample.LoginRequest', { device_id = 'device-a', token = 't0k' })
            """);

        var request = LoginRequest.Parser.ParseFrom(lua.GetBytes("request"));
        Assert.Equal(("device-a", "t0k"), (request.DeviceId, request.Token));
    }

    [Theory]
    [InlineData(Command.Login, 2001)]
    [InlineData(Command.Balance, 2002)]
    [InlineData(Command.Bonus, 2003)]
    [InlineData(Command.Heartbeat, 2004)]
    public void CommandIdsAreTheOnesTheScriptsSend(Command command, int id) => Assert.Equal(id, (int)command);
}
