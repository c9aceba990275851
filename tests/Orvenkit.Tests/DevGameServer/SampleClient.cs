using Google.Protobuf;
using Orvenkit.Sample.Proto;
using Tessarin.TCP;

namespace Orvenkit.Tests.DevGameServer;

/// <summary>A reply of the sample game with the frame's error and mark code.</summary>
public sealed record SampleAnswer<T>(T Reply, short ErrorCode, short MarkCode);

/// <summary>Speaks the sample game's messages over one blocking connection, as its scripts would.</summary>
public sealed class SampleClient : IDisposable
{
    public SampleClient(int port) => Frames = new FrameClient(port);

    public FrameClient Frames { get; }

    /// <summary>Key text to encipher request bodies with (mark code 1) and to decipher enciphered replies; null sends them in the clear.</summary>
    public string? Key { get; set; }

    public SampleAnswer<T> Call<T>(Enum command, IMessage request, MessageParser<T> parser) where T : IMessage<T>
    {
        byte[] body = request.ToByteArray();
        short mark = 0;
        if (Key is not null)
        {
            body = PayloadCipher.Encrypt(body, Key);
            mark = 1;
        }
        ushort id = Convert.ToUInt16(command);
        var reply = Frames.Call(id, body, mark);
        Assert.Equal(id, reply.CommandID);
        byte[] replyBody = reply.MarkCode == 1 ? PayloadCipher.Decrypt(reply.Body, Key!) : reply.Body;
        return new SampleAnswer<T>(parser.ParseFrom(replyBody), reply.ErrorCode, reply.MarkCode);
    }

    public SampleAnswer<LoginReply> Login(string deviceId, string token = "") =>
        Call(Command.Login, new LoginRequest { DeviceId = deviceId, Token = token }, LoginReply.Parser);

    /// <summary>Logs in and checks the login was accepted.</summary>
    public LoginReply LoggedIn(string deviceId, string token = "")
    {
        var answer = Login(deviceId, token);
        Assert.Equal(ErrorCode.None, answer.Reply.Error);
        return answer.Reply;
    }

    public SampleAnswer<BalanceReply> Balance() => Call(Command.Balance, new BalanceRequest(), BalanceReply.Parser);

    public SampleAnswer<BonusReply> Bonus() => Call(Command.Bonus, new BonusRequest(), BonusReply.Parser);

    public SampleAnswer<HeartbeatReply> Heartbeat() => Call(Command.Heartbeat, new HeartbeatRequest(), HeartbeatReply.Parser);

    public SampleAnswer<CockfightReply> Cockfight(long bet, int side) =>
        Call(CockfightCommand.Fight, new CockfightRequest { Bet = bet, Side = side }, CockfightReply.Parser);

    public void Dispose() => Frames.Dispose();
}
