/*
 * Moves the camera root on the fixed step, in one of two modes picked by _isMoveCamara. Following
 * stores the midpoint and side vector of the fighters; the swing then works from those stored
 * values until it ends. PlayBattleEnterAnim is separate and drives the same root with tweens.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Tweening;

namespace Tessarin;

public sealed partial class ZaDareControl
{
    /// <summary>
    /// One step of the camera: it follows the fighters from the side; when they line up with the
    /// view it swings round them until it looks across them again.
    /// </summary>
    public void CameraUpdate()
    {
        if (!BothFighters || !isPlay || CameraRoot is not { IsAlive: true } root) return;
        float step = Engine.Time.FixedDeltaTime;
        var p0 = cocks[0]!.Transform.Position;
        var p1 = cocks[1]!.Transform.Position;
        if (!_isMoveCamara)
        {
            _center = (p0 + p1) / 2f;
            _side = p0 - _center;
            var a = root.InverseTransformPoint(p0);
            var b = root.InverseTransformPoint(p1);
            // Backs off further as the fighters part: a sideways gap of 1 gives 4, and 7 or more
            // gives 5.
            float back = Math.Clamp((MathF.Abs(a.X - b.X) - 1f) / 6f + 4f, 4f, 5f);
            var target = new Vector3((a.X + b.X) / 2f, 0f, MathF.Min(a.Z, b.Z) - back);
            _newPos = root.TransformPoint(target);
            root.Position = VectorMath.Slerp(root.Position, _newPos, 2f * step);
            float angle = VectorMath.Angle(root.TransformDirection(Vector3.UnitZ), _side);
            // Near 0 or 180 degrees one fighter hides the other, so the next step starts the
            // swing.
            if (angle < 15f || angle > 165f) _isMoveCamara = true;
            return;
        }
        _center.Y = 0;
        var v = root.Position - _center;
        var goal = Vector3.Cross(_side, Vector3.UnitY);
        goal.Y = 0;
        goal = VectorMath.Normalized(goal);
        float to = VectorMath.SignedAngle(v, goal, Vector3.UnitY);
        // Turns by a small part of the remaining angle, which is measured afresh each step.
        v = VectorMath.TurnAboutUp(v, VectorMath.SmoothStep(0f, to, 4f * step));
        root.Position = _center + v;
        if (MathF.Abs(to) < 2f) _isMoveCamara = false;
        var look = _center - root.Position;
        if (look.LengthSquared() > 1e-10f) root.Rotation = Rotations.LookRotation(look);
    }

    /// <summary>The camera's entry flight, from high behind down to the fighters' level.</summary>
    public void PlayBattleEnterAnim()
    {
        if (CameraRoot is not { IsAlive: true } root)
        {
            Logger.Error("ZaDareControl.PlayBattleEnterAnim: no camera root");
            return;
        }
        root.KillTweens();
        root.LocalPosition = new Vector3(0, 15.5f, -14f);
        root.LocalEulerAngles = new Vector3(52, 0, 0);
        // The relative moves end at height 0 and depth -14 + 9.5 = -4.5, which is CameraHome.
        root.LocalMoveY(-15.5f, 2.3f).SetRelative().SetEase(Ease.InOutSine).SetDelay(0.5f);
        root.LocalMoveZ(9.5f, 2.5f).SetRelative().SetEase(Ease.InBack).SetDelay(0.39f);
        root.LocalRotateTo(Vector3.Zero, 2f).SetEase(Ease.InOutSine).SetDelay(0.6f);
    }
}
