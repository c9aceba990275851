using Orvenkit.Engine;

namespace Tessarin;

/// <summary>Shows the wide background on screens of 16:9 or wider and the normal one on narrower screens, when it starts.</summary>
public sealed class UIBGAdapt : Component
{
    public SceneObject? bg1 { get; set; }
    public SceneObject? bg2 { get; set; }

    /// <summary>In whole numbers, so exactly 16:9 (1920 x 1080) counts as wide.</summary>
    public static bool IsWide(int width, int height) => (long)width * 9 >= (long)height * 16;

    protected override void Start()
    {
        bool wide = IsWide(Engine.Screen.Width, Engine.Screen.Height);
        bg1?.SetActive(!wide);
        bg2?.SetActive(wide);
    }
}
