using Orvenkit.Engine;
using Tessarin;

namespace Orvenkit.Tests.Startup;

/// <summary>
/// What a test of the whole host start needs: the packed sample as the engine's packaged
/// content, so the startup state has something to unpack, and in place of the update state
/// (which would ask a content server) a stand-in that passes straight on to the run state.
/// </summary>
internal static class WholeStart
{
    public static void Prepare(GameEngine engine)
    {
        engine.Folders.FreeSpaceOverride ??= _ => 1L << 40;
        PackedSample.InstallInto(engine.Folders.PackagedContent, hostLanguages: true);
        // The root is made when the main scene is built, before its first frame enters a state.
        engine.Scenes.SceneLoaded += scene =>
        {
            if (RuvadIrozar.Instance is { FSM.IsInit: false } root) root.FSM.StateMap[(uint)GameStateType.AppUpdate] = new PassOn();
        };
    }

    private sealed class PassOn() : LumtableFSMState((uint)GameStateType.AppUpdate, "AppUpdate")
    {
        public override void Update(float deltaTime, float unscaleTime) { }
        public override void OnEnter(LumtableFSMState? pre) => RuvadIrozar.ChangeState((uint)GameStateType.AppRun);
        public override void OnLeave(LumtableFSMState? next) { }
    }
}
