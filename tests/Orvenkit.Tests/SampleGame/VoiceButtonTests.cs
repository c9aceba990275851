/*
 * Drives voice messages from recording to playback with Lua scripts inside the sample program and
 * input scripts that click at fixed window positions. The two sides keep in step through the log:
 * a Lua script writes a "[Test]" line, and the input script waits for that line before it clicks.
 * In the two-program test the receiver has to be logged in before the sender starts, and each
 * writes a log of its own. The other test covers a program without a microphone and one given a
 * file that is not a WAVE file.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Orvenkit.Desktop;
using Orvenkit.Engine;
using Orvenkit.Tests.Voice;

namespace Orvenkit.Tests.SampleEndToEnd;

/// <summary>
/// Voice messages between two headless programs on the packed sample, through the dev game server:
/// one records from a WAVE file through the lobby's Voice button and sends, the other gets the
/// message, shows it and plays it back (silently, on the null audio output).
/// </summary>
public class VoiceButtonTests : IDisposable
{
    private readonly SampleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Lua shared by the scripts, put in front of each. until_ looks once per frame and has no
    /// limit of its own, so a condition that never comes true is ended by the program's --timeout.
    /// The blank line at the end matters: a raw string drops its last line break, and without the
    /// blank line the closing "end" would run into the first word of the script that follows.
    /// </summary>
    private const string Prelude = """
        local GameNet = require "Game.Net.GameNet"
        local VoiceMessages = require "Game.Logic.GameUI.Voice.VoiceMessages"
        local VoicePanel = require "Game.Logic.GameUI.Voice.VoicePanel"
        local LobbyView = require "Game.Logic.Lobby.LobbyView"
        local App = require "Game.App"
        local UI = require "Game.Common.UI"
        local Log = function(s) Tessarin.Logger.Log("[Test] " .. s) end
        local function until_(f) while not f() do Orvenkit.Routine.WaitFrames(1) end end
        -- Real clicks: the first run's guide step would take them.
        local function ready()
          until_(function() return GameNet.loggedIn end)
          LobbyView.FinishGuide()
        end

        """;

    // The sender: two bad messages straight to the server, refused while the receiver hears
    // nothing; then a recording through the Voice button, which the input script presses twice.
    private const string Sender = Prelude + """
        local answers = {}
        GameNet.Listen(function(command, reply) if command == VoiceMessages.SEND then answers[#answers + 1] = reply end end)
        Orvenkit.Routine.Start(function()
          ready()
          GameNet.Send(VoiceMessages.SEND, ".orvenkit.sample.VoiceSendRequest", { seconds = 1, voice = string.rep("\5", 40) })
          GameNet.Send(VoiceMessages.SEND, ".orvenkit.sample.VoiceSendRequest", { seconds = 1, voice = string.rep("\42", 50000) })
          until_(function() return #answers == 2 end)
          assert(answers[1].error == "ERROR_CODE_BAD_REQUEST" and answers[2].error == "ERROR_CODE_BAD_REQUEST", "both refused")
          assert(UI.GetText(VoicePanel.Object(), "Box/Status") == "The server refused the voice message (code 1)", "the refusal shows")
          Log("A record")
          until_(function() return VoiceMessages.recording and VoiceMessages.seconds >= 2 end)
          local label = UI.GetText(LobbyView.Object(), "VoiceButton/Label")
          assert(label == "Stop (2 s)", "the button shows the seconds: " .. label)
          Log("A stop")
          until_(function() return #answers == 3 end)
          assert(answers[3].error == "ERROR_CODE_NONE" and answers[3].receivers == 1, "delivered to one: " .. answers[3].error)
          assert(UI.GetText(LobbyView.Object(), "VoiceButton/Label") == "Voice", "the button is back")
          Log("A sent: " .. UI.GetText(VoicePanel.Object(), "Box/Status"))
          Orvenkit.HostExit.Quit(0)
        end)
        """;

    // The receiver, in Chinese: the row, its play button (pressed by the input script), the clip.
    private const string Receiver = Prelude + """
        Orvenkit.Routine.Start(function()
          ready()
          Log("B ready")
          until_(function() return #VoiceMessages.inbox > 0 end)
          local entry = VoiceMessages.inbox[1]
          local records, offset = 0, 1
          while offset <= #entry.voice do records, offset = records + 1, offset + entry.voice:byte(offset) end
          assert(offset == #entry.voice + 1, "whole records")
          Log("B row " .. UI.GetText(VoicePanel.Object(), "Box/Row1/Text"))
          App.SetLanguage("en")
          Log("B row " .. UI.GetText(VoicePanel.Object(), "Box/Row1/Text"))
          Log("B got")
          until_(VoiceMessages.IsPlaying)
          local clip = Tessarin.MicrophoneManager.Instance().AudioOutputDevice:GetAudioClip()
          local seconds = math.max(entry.seconds, (records * 320 + 15999) // 16000)
          assert(clip.Samples == seconds * 16000, clip.Samples .. " samples for " .. records .. " records")
          Log(string.format("B decoded %d samples at %d Hz from %d records, %d bytes, %d s", clip.Samples, clip.Frequency, records, #entry.voice, entry.seconds))
          until_(function() return not VoiceMessages.IsPlaying() end)
          Log("B played")
          Orvenkit.HostExit.Quit(0)
        end)
        """;

    /// <summary>
    /// The steps hang on each other: B logs in, A starts and has two bad messages refused, A
    /// records until the count reaches 2 s and sends, B shows the row, and a click plays it. Each
    /// click waits for the "[Test]" line that says the screen is ready for it.
    /// </summary>
    [NetModuleFact]
    public void A_recording_sent_from_one_program_is_shown_and_played_on_the_other_and_bad_ones_reach_nobody()
    {
        // Has to be in place before the programs start, as the server's reasons for the refusals
        // are read from it at the end.
        using var serverLog = new Net.LogCapture();
        string wav = Path.Combine(world.Root, "speech.wav");
        // Six seconds of mono sound at 16000 Hz, well over the 2 s that get recorded, so the file
        // does not run out before the button is pressed again.
        var speech = AudioClip.Create("speech", 16000 * 6, 1, 16000);
        speech.SetData(Signals.Speech(6, 16000), 0);
        File.WriteAllBytes(wav, WavFile.Encode(speech));
        // A data folder of its own keeps the receiver's log apart from the sender's, which
        // world.Log() returns.
        string receiverData = Path.Combine(world.Root, "device-b");
        string receiverLog = DesktopLog.PathUnder(receiverData);
        // The play button of the first row: (570, 196) in design units.
        string receiverInput = world.WriteFile("b.input", "wait [Test] B got\n+3 click 1210 164\n");
        // The lobby's Voice button at (-330, -110).
        string senderInput = world.WriteFile("a.input", "wait [Test] A record\n+2 click 310 470\nwait [Test] A stop\n+2 click 310 470\n");

        // Both unpaced: the recording's and the playback's seconds are the game's.
        var receiver = world.Launch(["--headless", .. SampleWorld.Unpaced, "--data", receiverData, "--lang", "zh", "--script", world.WriteFile("b.lua", Receiver),
            "--input", receiverInput, "--timeout", "90"]);
        // Starting the sender earlier could break two things it relies on: the message has to find
        // exactly one receiver, and the sender has to be the second guest to log in, since the
        // checks below look for "Guest2".
        Assert.True(WaitFor(receiverLog, "[Test] B ready"), "the receiver never logged in: " + Read(receiverLog));
        var sender = world.Launch(["--headless", .. SampleWorld.Unpaced, "--microphone", wav, "--script", world.WriteFile("a.lua", Sender), "--input", senderInput, "--timeout", "90"]);
        // Both programs quit by themselves, the sender after its third answer and the receiver
        // after playback, so the logs are read once both are done.
        var (senderCode, senderOutput) = sender.Finish();
        var (receiverCode, receiverOutput) = receiver.Finish();

        string a = world.Log(), b = Read(receiverLog);
        Assert.True(senderCode == 0, senderOutput + a);
        Assert.True(receiverCode == 0, receiverOutput + b);
        Assert.Contains("[Test] A sent: Voice message sent (2 s)", a);
        Assert.Contains("[Game] voice sent: 2 s, ", a);
        // The receiver starts in Chinese and then switches to English, so the same row must appear
        // in both languages: a row already on screen is translated again.
        Assert.Contains("[Test] B row Guest2 发来一条语音消息（2 秒）", b);
        Assert.Contains("[Test] B row Guest2 sent a voice message (2 s)", b);
        Assert.Contains("[Test] B played", b);
        // The server said why it refused each bad one, and they never reached the receiver.
        Assert.True(serverLog.Contains("voice message of guest 2 refused, it is no voice message: the record at byte 0 has a length of 5"), string.Join("\n", serverLog.Lines));
        // The size limit is 48 × 1024 bytes, so the 50000 bytes of the second message are turned
        // down for length, while the first, of 40 bytes, fell on its content.
        Assert.True(serverLog.Contains("voice message of guest 2 refused, 50000 bytes are over the limit of 49152"));
        // Three messages were sent and one may arrive; a refused one that got through would add a
        // second line.
        Assert.Single(b.Split('\n'), l => l.Contains("[Game] voice from "));
        // 24 is the length of the text searched for, so the rest begins with the byte count, and
        // the part up to the next space is the number alone. The earlier check for the same text
        // ensures that IndexOf finds it.
        string sent = a[(a.IndexOf("[Game] voice sent: 2 s, ", StringComparison.Ordinal) + 24)..];
        Assert.Contains($"[Game] voice from Guest2: 2 s, {sent[..sent.IndexOf(' ')]} bytes", b);
        // About 2 s of speech in 20 ms frames; the clip holds the 2 s or every record, in whole seconds.
        var decoded = Regex.Match(b, @"B decoded (\d+) samples at 16000 Hz from (\d+) records, (\d+) bytes, 2 s");
        Assert.True(decoded.Success, b);
        int samples = int.Parse(decoded.Groups[1].Value), records = int.Parse(decoded.Groups[2].Value);
        // A record is 320 samples, 20 ms at 16000 Hz, so 2 s make 100 records. The range allows
        // 1.9 to 2.4 s, as the stop click comes a few frames after the count reaches 2.
        Assert.InRange(records, 95, 120);
        // Adding 15999 before the division rounds up to whole seconds. 100 records are 32000
        // samples and give 2 s, a clip of 32000; 101 records are 32320 samples and give 3 s, a
        // clip of 48000. Max keeps a recording slightly under 2 s at the announced length.
        Assert.Equal(Math.Max(2, (records * 320 + 15999) / 16000) * 16000, samples);
        Assert.Equal(sent[..sent.IndexOf(' ')], decoded.Groups[3].Value);
        Assert.Contains($"[Game] voice playing: {samples} samples at 16000 Hz", b);
    }

    /// <summary>
    /// The first run has no --microphone, so Start must return false and the panel must give the
    /// reason. The second run needs no script, as the program is expected to end with code 2 over
    /// the bad file.
    /// </summary>
    [Fact]
    public void Without_a_microphone_the_button_says_so_and_a_microphone_file_that_is_no_wave_is_refused()
    {
        string script = world.WriteFile("none.lua", Prelude + """
            Orvenkit.Routine.Start(function()
              ready()
              assert(not VoiceMessages.Start(), "no recording without a microphone")
              Log("status " .. UI.GetText(VoicePanel.Object(), "Box/Status"))
              Orvenkit.HostExit.Quit(0)
            end)
            """);
        var (code, output) = world.Run("--headless", "--script", script, "--timeout", "60");
        Assert.True(code == 0, output + world.Log());
        Assert.Contains("[Test] status No microphone to record with", world.Log());

        // The name ends in .wav but the content is plain text, so the refusal must come from what
        // the file holds.
        string notWave = world.WriteFile("noise.wav", "not a wave");
        var (badCode, badOutput) = world.Run("--headless", "--microphone", notWave);
        Assert.Equal(2, badCode);
        Assert.Contains($"the microphone file '{notWave}' is no 16-bit PCM WAVE file", badOutput);
    }

    /// <summary>
    /// A file that is missing, or that cannot be read at this moment because the other program is
    /// using it, counts as empty; WaitFor then simply tries again.
    /// </summary>
    private static string Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Reads the whole file again every 50 ms for up to 60 s. It returns false rather than
    /// throwing, so the caller can put the log into its failure message.
    /// </summary>
    private static bool WaitFor(string path, string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 60)
        {
            if (Read(path).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }
}
