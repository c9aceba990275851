namespace Orvenkit.Engine.UI;

/// <summary>
/// The language code sprites pick their variants for ("btn" shows "btn_en" when the atlas has it).
/// The localization layer sets it; widgets notice the change at their next build.
/// </summary>
public static class UILanguage
{
    private static string s_current = "";

    public static string Current
    {
        get => s_current;
        set
        {
            value ??= "";
            if (value == s_current) return;
            s_current = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change.</summary>
    public static int Version { get; private set; }
}
