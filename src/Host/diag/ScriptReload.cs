using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Reloads the scripts without a restart: the run state is left (every module released) and
/// entered again, so "Main" runs on fresh modules; in local hotfix mode the update state runs
/// first, fetching what changed. Asked from inside Lua (a button, the error pop-up) it happens on
/// the next frame, because leaving the run state releases the Lua module that is calling.
/// </summary>
public static class ScriptReload
{
    public static void Request()
    {
        if (GameEngine.Current is not { } engine)
        {
            Logger.Error("ScriptReload: no engine is running");
            return;
        }
        engine.MainThread.Post(() => Run());
    }

    /// <summary>Reloads now; false, logged, when there is no root or the game is not running.</summary>
    public static bool Run()
    {
        if (RuvadIrozar.Instance is not { IsAlive: true } root || root.FSM is null)
        {
            Logger.Error("ScriptReload: no root component");
            return false;
        }
        if (LocalHotfix.isLocalHotfix) return RuvadIrozar.ChangeState((uint)GameStateType.AppUpdate);
        if (root.FSM.CurState is not AppRunState run)
        {
            Logger.Warning("ScriptReload: the game is not running (" + root.FSM.CurState?.Name + "), nothing reloaded");
            return false;
        }
        Logger.Warning("ScriptReload: restarting the scripts");
        run.OnLeave(run);
        run.OnEnter(run);
        return true;
    }
}
