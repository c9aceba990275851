using System.Collections;
using KeraLua;
using Orvenkit.Engine;
using LuaState = KeraLua.Lua;

namespace Tessarin;

/// <summary>
/// Orvenkit.Routine: routines written in Lua on the shared <see cref="RoutineManager"/>. A wait is a
/// Lua function that hands the running coroutine to the runner and then yields in Lua; the runner
/// resumes it through KeraLua when the wait is over and holds a reference to it until it ends. An
/// error ends only that routine, logged with its traceback; after the state's release a waiting
/// routine does nothing, saying so once.
/// </summary>
internal static class LuaRoutines
{
    private static readonly KeraLua.LuaFunction s_start = StartRoutine;
    private static readonly KeraLua.LuaFunction s_wait = Wait;
    private static readonly KeraLua.LuaFunction s_stop = StopRoutine;
    private static readonly Dictionary<IntPtr, LuaRoutine> s_running = new();

    private const string Chunk = @"
local start, wait, stop = ...
local running, yield, create = coroutine.running, coroutine.yield, coroutine.create
local function waiter(kind, name)
  return function(amount)
    local co, main = running()
    if main then error(name .. ' outside a routine: start one with Orvenkit.Routine.Start', 2) end
    wait(co, kind, amount)
    return yield()
  end
end
return {
  Start = function(f, ...)
    if type(f) ~= 'function' then error('Orvenkit.Routine.Start needs a function', 2) end
    local co = create(f)
    start(co, ...)
    return co
  end,
  WaitFrames = waiter(0, 'WaitFrames'),
  WaitSeconds = waiter(1, 'WaitSeconds'),
  Stop = function(co) stop(co) end,
}";

    /// <summary>Pushes the Orvenkit.Routine table.</summary>
    public static void Push(LuaVm vm)
    {
        var L = vm.State;
        if (L.LoadString(Chunk, "=Orvenkit.Routine") != LuaStatus.OK)
            throw new InvalidOperationException("routine chunk: " + L.ToString(-1, false));
        L.PushCFunction(s_start);
        L.PushCFunction(s_wait);
        L.PushCFunction(s_stop);
        if (L.PCall(3, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("routine chunk: " + L.ToString(-1, false));
    }

    /// <summary>Routines now held by the runner.</summary>
    public static int Count => s_running.Count;

    private static int StartRoutine(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (LuaVm.Of(L) is not { IsLive: true } vm || L.Type(1) != LuaType.Thread) return 0;
        var routine = new LuaRoutine(vm, L, L.GetTop() - 1);
        routine.Run(resumeFirst: true);
        return 0;
    }

    // wait(co, kind, amount): kind 0 frames, 1 seconds.
    private static int Wait(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (LuaVm.Of(L) is not { IsLive: true } vm || L.Type(1) != LuaType.Thread) return 0;
        var handle = L.ToThread(1).Handle;
        bool frames = L.ToInteger(2) == 0;
        double amount = L.IsNumber(3) ? L.ToNumber(3) : (frames ? 1 : 0);
        // A handle can come back for a new coroutine once an old one was collected.
        bool isNew = !s_running.TryGetValue(handle, out var routine) || !routine.Owns(vm);
        if (isNew) routine = new LuaRoutine(vm, L, 0);
        routine!.SetWait(frames ? Math.Max(1, (int)Math.Ceiling(amount)) : 0, frames ? -1 : Math.Max(0, amount));
        // A coroutine the script resumed itself: the runner takes it from here.
        if (isNew) routine.Run(resumeFirst: false);
        return 0;
    }

    private static int StopRoutine(IntPtr p)
    {
        var L = LuaState.FromIntPtr(p);
        if (LuaVm.Of(L) is { } vm && L.Type(1) == LuaType.Thread && s_running.TryGetValue(L.ToThread(1).Handle, out var routine) && routine.Owns(vm))
            routine.Stop();
        return 0;
    }

    private const string DroppedText = "[Lua] a waiting Lua routine was dropped: the Lua state was released";

    private sealed class LuaRoutine
    {
        private readonly LuaVm _vm;
        private readonly LuaState _thread;
        private readonly int _ref;
        private readonly IntPtr _handle;
        private int _startArgs;
        private int _frames = 1;
        private double _seconds = -1;
        private Routine? _routine;
        private bool _ended;

        // The coroutine is at index 1 of L, its start arguments above it.
        public LuaRoutine(LuaVm vm, LuaState L, int startArgs)
        {
            _vm = vm;
            _thread = L.ToThread(1);
            _handle = _thread.Handle;
            L.PushCopy(1);
            _ref = L.Ref(LuaRegistry.Index);
            if (startArgs > 0) L.XMove(_thread, startArgs);
            _startArgs = startArgs;
            s_running[_handle] = this;
        }

        public bool Owns(LuaVm vm) => ReferenceEquals(_vm, vm) && !_ended;

        public void SetWait(int frames, double seconds)
        {
            _frames = frames;
            _seconds = seconds;
        }

        public void Run(bool resumeFirst)
        {
            try
            {
                _routine = RoutineManager.Instance.AddRoutine(Body(resumeFirst));
            }
            catch (InvalidOperationException e)
            {
                Logger.Error("[Lua] a routine could not start: " + e.Message);
                End();
            }
        }

        public void Stop()
        {
            _routine?.Stop();
            End();
        }

        private IEnumerator Body(bool resumeFirst)
        {
            // A runner that stops the routine (a fatal error stops them all) lets the coroutine go too.
            try
            {
                if (resumeFirst && !Step()) yield break;
                while (!_ended)
                {
                    if (_seconds >= 0) yield return new WaitForSeconds((float)_seconds);
                    else for (int i = 0; i < _frames; i++) yield return null;
                    if (!Step()) yield break;
                }
            }
            finally
            {
                End();
            }
        }

        // Resumes the coroutine once; false when it ended.
        private bool Step()
        {
            try
            {
                return StepOnce();
            }
            finally
            {
                // A release the routine asked for happens once it has yielded or ended.
                _vm.Settle();
            }
        }

        private bool StepOnce()
        {
            if (_ended) return false;
            if (!_vm.IsLive)
            {
                Logger.Warning(DroppedText);
                End();
                return false;
            }
            // A plain yield waits one frame.
            _frames = 1;
            _seconds = -1;
            int args = _startArgs;
            _startArgs = 0;
            LuaStatus status;
            int results;
            _vm.Enter();
            try { status = _thread.Resume(_vm.State, args, out results); }
            finally { _vm.Leave(); }
            if (status == LuaStatus.Yield)
            {
                _thread.Pop(results);
                if (_vm.IsLive) return !_ended;
                Logger.Warning(DroppedText);
            }
            else if (status != LuaStatus.OK)
            {
                string message = _thread.ToString(-1, true) ?? "(error object is not a string)";
                if (_vm.IsLive)
                {
                    _vm.State.Traceback(_thread, message, 0);
                    message = _vm.State.ToString(-1, false) ?? message;
                    _vm.State.Pop(1);
                }
                Logger.Error("[Lua] routine failed: " + message);
                LuaVm.ReportScriptError("routine", message);
            }
            End();
            return false;
        }

        private void End()
        {
            if (_ended) return;
            _ended = true;
            if (s_running.TryGetValue(_handle, out var now) && ReferenceEquals(now, this)) s_running.Remove(_handle);
            if (_vm.IsLive) _vm.State.Unref(LuaRegistry.Index, _ref);
        }
    }
}
