using Google.Protobuf.Reflection;
using Orvenkit.Sample.Proto;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>The descriptor set the scripts load is the .proto the server was compiled from.</summary>
public sealed class SampleProtoTests
{
    [Fact]
    public void TheShippedDescriptorSetIsTheServersProto()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Sample", "game.pb")));
        var compiled = FileDescriptorProto.Parser.ParseFrom(GameReflection.Descriptor.SerializedData);

        var file = Assert.Single(set.File);
        // protoc names each field's JSON form as well, which the compiled copy leaves out.
        foreach (var field in file.MessageType.SelectMany(m => m.Field)) field.ClearJsonName();
        Assert.Equal(compiled, file);
        Assert.Equal(("game.proto", "orvenkit.sample"), (file.Name, file.Package));
    }

    [Theory]
    [InlineData(Command.Login, 2001)]
    [InlineData(Command.Balance, 2002)]
    [InlineData(Command.Bonus, 2003)]
    [InlineData(Command.Heartbeat, 2004)]
    public void CommandIdsAreTheOnesTheScriptsSend(Command command, int id) => Assert.Equal(id, (int)command);
}
