using System.Numerics;

namespace Orvenkit.Engine;

public enum CameraClear { None, SolidColor }

/// <summary>
/// An orthographic camera. It draws the renderers whose layer is in its mask; cameras draw
/// in order of depth. World units map to pixels so that <see cref="OrthographicSize"/>
/// world units cover half the screen height (0 means one unit per pixel).
/// </summary>
public class Camera : Component
{
    public float Depth { get; set; }
    /// <summary>Bit n set: the camera draws layer n.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public float OrthographicSize { get; set; }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Pixels per world unit for the current screen.</summary>
    public float PixelsPerUnit(int screenHeight) => OrthographicSize > 0 ? screenHeight / (2f * OrthographicSize) : 1f;

    /// <summary>Screen pixels (x right, y down, origin top-left) of a world point.</summary>
    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var view = Transform.InverseTransformPoint(world);
        float k = PixelsPerUnit(screenHeight);
        return new Vector2(screenWidth * 0.5f + view.X * k, screenHeight * 0.5f - view.Y * k);
    }

    /// <summary>The world point (on the camera's plane) under a screen pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        float k = PixelsPerUnit(screenHeight);
        var view = new Vector3((screen.X - screenWidth * 0.5f) / k, (screenHeight * 0.5f - screen.Y) / k, 0);
        return Transform.TransformPoint(view);
    }
}
