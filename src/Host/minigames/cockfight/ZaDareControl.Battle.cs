using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

public sealed partial class ZaDareControl
{
    /// <summary>Reads the server's result and plans the exchanges; returns the planned fight length.</summary>
    public float InitAttackList(object? battleData)
    {
        var data = BattleData.Read(battleData);
        BattleResult = data.win;
        EndTime = data.battleTime;
        randomf ??= new Randomf(0);
        var plan = AttackPlan.Build(randomf, KnownAttackers(data.battleResult), EndTime, BattleResult == 3);
        attackRounds = plan.Rounds;
        return plan.Length;
    }

    /// <summary>The blows struck by one of the two fighters; a blow by anyone else would keep both waiting in the air for ever.</summary>
    private AttackData[] KnownAttackers(AttackData[] blows)
    {
        if (!BothFighters) return blows;
        int a = cocks[0]!.Id, b = cocks[1]!.Id;
        var known = Array.FindAll(blows, blow => blow.attackId == a || blow.attackId == b);
        if (known.Length < blows.Length)
            Logger.Error($"ZaDareControl.InitAttackList: {blows.Length - known.Length} blow(s) by no fighter of this fight ({a}, {b}); dropped");
        return known;
    }

    /// <summary>
    /// Starts the fight, or catches up with one that began <paramref name="time"/> seconds ago: hidden,
    /// silent and <paramref name="timeScale"/> times faster until it has caught up.
    /// </summary>
    public void StartBattle(float time, float timeScale)
    {
        if (!BothFighters)
        {
            Logger.Error("ZaDareControl.StartBattle: a fighter is missing; the fight does not start");
            return;
        }
        NewFight();
        if (CameraRoot is { IsAlive: true } root)
        {
            root.KillTweens();
            root.LocalPosition = CameraHome;
            root.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        isPlay = true;
        foreach (var cock in LiveCocks()) cock.Play();
        playTime = 0;
        if (time <= 0.2f) return;
        if (!(timeScale > 1f) || !float.IsFinite(timeScale) || !float.IsFinite(time))
        {
            Logger.Warning($"ZaDareControl.StartBattle: cannot catch up {time} s at a time scale of {timeScale}; the fight starts from the beginning");
            return;
        }
        Show(false);
        nowMute = false;
        Engine.Time.TimeScale = timeScale;
        this.SetTimer(time / (timeScale - 1f) + time, () =>
        {
            Engine.Time.TimeScale = 1f;
            nowMute = isMute;
            Show(true);
        });
    }

    protected override void FixedUpdate()
    {
        playTime += Engine.Time.FixedDeltaTime;
        cocks[0]?.StateMachine.OnUpdate();
        cocks[1]?.StateMachine.OnUpdate();
        // With nothing planned the fight lasts the server's time and then ends.
        if (isPlay && !_ended && attackRounds.Count == 0 && playTime >= EndTime) GameOver();
        CameraUpdate();
    }
}
