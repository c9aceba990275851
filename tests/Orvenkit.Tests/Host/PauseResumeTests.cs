/*
 * Checks how pausing the engine is passed to the game scripts. Each test moves the host clock,
 * calls SetPaused on the engine and reads what the recording script module received through the
 * root object. One function takes both events, told apart by the first argument. The last argument
 * is a time in text form, so the order of clock moves and state changes decides the expected
 * values.
 */
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Host;

public class PauseResumeTests : IDisposable
{
    private readonly HostTestBed bed = new();
    private readonly RecordingScriptModule scripts = new();
    private readonly RuvadIrozar root;

    public PauseResumeTests()
    {
        root = bed.CreateRoot();
        root.AddModule(scripts);
    }

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Pause_and_resume_reach_the_scripts_as_60004_and_60003()
    {
        bed.Host.Clock.Advance(1.5);
        bed.Engine.SetPaused(true);
        bed.Host.Clock.Advance(2.5);
        bed.Engine.SetPaused(false);

        Assert.Equal(2, scripts.Calls.Count);
        Assert.Equal("LuaAPI.Tcp.OnSocket", scripts.Calls[0].Function);
        // The pause carries the clock's time, 1.5. The resume carries the length of the pause: it
        // comes at 4, and 4 - 1.5 = 2.5. The log line for the resume shows the clock time 4
        // instead.
        Assert.Equal(new object[] { 60004, 0, "1.5" }, scripts.Calls[0].Args);
        Assert.Equal("LuaAPI.Tcp.OnSocket", scripts.Calls[1].Function);
        Assert.Equal(new object[] { 60003, 0, "2.5" }, scripts.Calls[1].Args);
        Assert.True(bed.Logged(EngineLogKind.Warning, "ApplicationStateChange:TrueTrue"));
        Assert.True(bed.Logged(EngineLogKind.Message, "暂停1.5"));
        Assert.True(bed.Logged(EngineLogKind.Message, "运行4"));
    }

    [Fact]
    public void A_repeated_state_does_not_call_the_scripts()
    {
        bed.Host.Clock.Advance(1);
        bed.Engine.SetPaused(true);
        bed.Engine.SetPaused(true);
        bed.Host.Clock.Advance(1);
        bed.Engine.SetPaused(false);
        bed.Engine.SetPaused(false);

        Assert.Equal(new[] { 60004, 60003 }, scripts.Calls.Select(c => (int)c.Args[0]));
        Assert.True(bed.Logged(EngineLogKind.Warning, "ApplicationStateChange:FalseFalse"));
    }

    [Fact]
    public void A_resume_without_a_known_pause_time_does_not_call_the_scripts()
    {
        // A resume while not paused, and a resume after a pause at time 0.
        bed.Engine.SetPaused(false);
        // The clock still stands at 0. This pause is reported with "0", but a stored pause time of
        // 0 counts as unknown, so the resume two seconds later adds no second call.
        bed.Engine.SetPaused(true);
        bed.Host.Clock.Advance(2);
        bed.Engine.SetPaused(false);

        Assert.Equal(new object[] { 60004, 0, "0" }, Assert.Single(scripts.Calls).Args);
    }

    [Fact]
    public void Without_the_script_module_pause_and_resume_call_nothing()
    {
        root.RemoveModule("LuaModule");
        bed.Host.Clock.Advance(1);
        bed.Engine.SetPaused(true);
        bed.Host.Clock.Advance(1);
        bed.Engine.SetPaused(false);

        Assert.Empty(scripts.Calls);
    }
}
