namespace Orvenkit.Engine.UI;

/// <summary>The layers and camera names of the standard interface root.</summary>
public static class UILayers
{
    public const int UI = 5;
    public const int Child = 6;
    public const int Effect = 7;
    public const int Scene3D = 8;

    public const string UICameraName = "UICamera";
    public const string ChildCameraName = "ChildCamera";
    public const string EffectCameraName = "EFCamera";
    public const string SceneCameraName = "3DCamera";
}
