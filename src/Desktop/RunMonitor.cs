using System.Diagnostics;
using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Desktop;

/// <summary>
/// Watches one run of the host for how it ends: runs the --script file in the game's Lua state
/// once "Main" has returned, plays the input script, counts Lua errors (a run that must fail on
/// them ends at the first one), and ends a run that outlives its time limit. The exit status is
/// the scripts' own (<see cref="HostExit"/>), else 0.
/// </summary>
public sealed class RunMonitor : IDisposable
{
    public const int LuaErrorStatus = 3;
    public const int TimeoutStatus = 4;

    private readonly GameEngine _engine;
    private readonly string? _scriptPath;
    private readonly bool _failOnLuaError;
    private readonly TimeSpan? _limit;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<string, string> _onError;
    private bool _scriptRan;
    private int _frame;

    public RunMonitor(GameEngine engine, string? scriptPath, InputScript? input, bool failOnLuaError, int? timeoutSeconds)
    {
        _engine = engine;
        _scriptPath = scriptPath;
        Input = input;
        _failOnLuaError = failOnLuaError;
        _limit = timeoutSeconds is { } s ? TimeSpan.FromSeconds(s) : null;
        _onError = (where, message) =>
        {
            if (FirstLuaError is not null) return;
            FirstLuaError = where + ": " + message;
            if (_failOnLuaError) _engine.Quit();
        };
        LuaVm.ScriptErrorRaised += _onError;
        if (input is not null) EngineLog.Observed += input.Observe;
        HostExit.Reset();
    }

    public InputScript? Input { get; }
    /// <summary>The first Lua error of the run, with its traceback.</summary>
    public string? FirstLuaError { get; private set; }
    public bool TimedOut { get; private set; }

    /// <summary>Before the engine's tick: the input of this frame.</summary>
    public void BeforeTick() => Input?.Apply(_frame, _engine);

    /// <summary>After the engine's tick: the script once the game runs, the time limit. False once the run must end.</summary>
    public bool AfterTick()
    {
        _frame++;
        if (!_scriptRan && _scriptPath is not null && LuaModule.Instance?.Vm is { IsLive: true } vm)
        {
            _scriptRan = true;
            RunScript(vm, _scriptPath);
        }
        if (_limit is { } limit && _clock.Elapsed > limit && !_engine.QuitRequested)
        {
            TimedOut = true;
            EngineLog.Error($"the run did not finish within {limit.TotalSeconds:0} s" +
                            (Input?.Pending is { } p ? "; the input script still waits at " + p : ""));
            _engine.Quit();
        }
        return !_engine.QuitRequested;
    }

    private static void RunScript(LuaVm vm, string path)
    {
        byte[] chunk;
        try
        {
            chunk = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the script {path} does not read: {e.Message}");
            LuaVm.ReportScriptError(path, e.Message);
            return;
        }
        EngineLog.Message("running the script " + path);
        try
        {
            vm.DoChunk(chunk, "@" + Path.GetFileName(path));
        }
        catch (LuaScriptError e)
        {
            EngineLog.Error("the script " + path + " failed: " + e.LuaMessage);
        }
    }

    /// <summary>How the process ends: a Lua error (when it must fail on them), the time limit, else the scripts' status.</summary>
    public int Status()
    {
        if (_failOnLuaError && FirstLuaError is not null) return LuaErrorStatus;
        if (TimedOut) return TimeoutStatus;
        return HostExit.Code ?? 0;
    }

    public void Dispose()
    {
        LuaVm.ScriptErrorRaised -= _onError;
        if (Input is not null) EngineLog.Observed -= Input.Observe;
    }
}
