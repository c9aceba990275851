namespace Orvenkit.Engine;

/// <summary>
/// A subsystem that runs every frame beside the components (tweens, the widget toolkit's
/// event camera). Hooks run after the components' hooks of the same phase.
/// </summary>
public interface IFrameSystem
{
    void FixedStep() { }
    void Update() { }
    void LateUpdate() { }
}
