using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Places a camera at <see cref="originPos"/> when it starts. Our cameras always cover the whole
/// screen, which is the viewport this component asks for.
/// </summary>
public sealed class ColorCamera : Component
{
    public Camera? camera { get; set; }
    public Vector3 originPos { get; set; }

    protected override void Start()
    {
        camera ??= GetComponent<Camera>();
        if (camera is not null) camera.Transform.Position = originPos;
    }
}
