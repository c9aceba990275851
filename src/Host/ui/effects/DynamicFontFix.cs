using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Warms fonts with the common Chinese characters (the text resource "NormalChina") when created,
/// so they are in the font's texture before they are first drawn. A font is warmed once per run,
/// however many components name it.
/// </summary>
public sealed class DynamicFontFix : Component
{
    public const string CharactersResource = "NormalChina";
    /// <summary>The size the characters are put in at: the host's body text size.</summary>
    public const int WarmSize = 24;

    public static readonly HashSet<Font> mAlreadyFixMap = new(ReferenceEqualityComparer.Instance);

    public List<Font> baseFonts { get; set; } = new();

    private bool _reported;

    protected override void OnCreate() => Warm();

    /// <summary>Warms the fonts of <see cref="baseFonts"/> not warmed yet; the templates' fonts arrive after creation, so it runs at start too.</summary>
    public void Warm()
    {
        string? characters = null;
        foreach (var font in baseFonts)
        {
            if (font is null || mAlreadyFixMap.Contains(font)) continue;
            characters ??= Engine.Resources.Exists(CharactersResource) ? Engine.Resources.LoadText(CharactersResource) : null;
            if (characters is null)
            {
                if (!_reported) Logger.Warning("DynamicFontFix: no text resource " + CharactersResource + "; fonts are not warmed");
                _reported = true;
                return;
            }
            mAlreadyFixMap.Add(font);
            font.RequestCharacters(characters, WarmSize);
        }
    }

    protected override void Start() => Warm();
}
