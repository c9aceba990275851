using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Physics2D;

namespace Tessarin;

/// <summary>
/// The prize wheel's pointer: a peg ("Zhuzi") entering its trigger pushes it aside as far as the
/// wheel turns on; when the peg leaves, the pointer springs back to rest in 0.1 s.
/// </summary>
public sealed class Theme10_Pointer : Component, ITriggerHandler2D
{
    public const string PegName = "Zhuzi";
    public const float ReturnTime = 0.1f;

    public Transform? wheel { get; set; }
    public bool enterCollision { get; set; }
    public bool exitCollision { get; set; }
    public Vector3 wheelRotation { get; set; }
    public Vector3 pointerRotation { get; set; }
    public float multi { get; set; } = 1f;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Name != PegName) return;
        TweenUtil.CleanAllTween(SceneObject);
        wheelRotation = wheel?.LocalEulerAngles ?? Vector3.Zero;
        pointerRotation = Transform.LocalEulerAngles;
        enterCollision = true;
        exitCollision = false;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.Name != PegName) return;
        ReturnToRest();
        enterCollision = false;
        exitCollision = true;
    }

    protected override void Update()
    {
        if (enterCollision && wheel is { IsAlive: true } w)
        {
            // Signed, so a wheel passing through 0 degrees does not throw the pointer round.
            float turned = DeltaAngle(wheelRotation.Z, w.LocalEulerAngles.Z);
            UITools.SetRotation3(SceneObject, pointerRotation.X, pointerRotation.Y, pointerRotation.Z - turned * multi);
        }
        if (exitCollision && MathF.Abs(Transform.LocalEulerAngles.Z) >= 100f)
        {
            exitCollision = false;
            ReturnToRest();
        }
    }

    private void ReturnToRest() => TweenUtil.BeginTweenRotation(SceneObject, Transform.LocalRotation, Quaternion.Identity, ReturnTime, 0f);

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/>, in -180 to 180 degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
