/*
 * Turns a string and its styling into placed characters and then into widget geometry. Property
 * setters store a value and mark the widget changed; OnChanged flags the layout as stale, and
 * EnsureLayout rebuilds it when a size or a printed measure is asked for. A rebuild parses the
 * text into _items, then has _layout break them into lines at the size the overflow mode allows,
 * and the resizing modes write the result back to Width and Height. OnFill uses _layout as it
 * stands, so the layout must be current before it runs. _filledFrom records which font state the
 * geometry was made from, and NeedsRefill compares against it.
 */
using System.Numerics;

namespace Orvenkit.Engine.UI;

public enum TextAlignment { Automatic, Left, Center, Right }

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum LabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }

public enum LabelEffect { None, Shadow, Outline, Outline8 }

/// <summary>
/// Text drawn from a font's glyph atlas: wrapped to the width, aligned, shrunk, clamped or
/// resizing the widget, with an optional shadow or outline, a top-to-bottom gradient and
/// [RRGGBB]...[-] colour markup.
/// </summary>
public class Label : Widget
{
    private string _text = "";
    private Font? _font;
    private string _fontName = "";
    private int _fontSize = 20;
    private TextAlignment _alignment;
    private LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    private int _maxLineCount;
    private int _spacingX, _spacingY;
    private LabelEffect _effect;
    private Color _effectColor = Color.Black;
    private Vector2 _effectDistance = Vector2.One;
    private bool _gradient;
    private Color _gradientTop = Color.White;
    private Color _gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    private bool _markup = true;

    private readonly List<TextItem> _items = new();
    private readonly TextLayout _layout = new();
    private bool _layoutDirty = true;
    /// <summary>
    /// True while EnsureLayout runs, so that its own writes to Width and Height do not flag the
    /// layout as stale again.
    /// </summary>
    private bool _inLayout;
    /// <summary>
    /// The font _layout was built with; a name can start to resolve to another font without any
    /// setter being called.
    /// </summary>
    private Font? _layoutFont;
    /// <summary>
    /// Font, atlas version and asset version at the last fill.
    /// </summary>
    private (Font? font, int version, int assets) _filledFrom;
    private readonly LabelFill _fill = new();

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font set directly, else the registered font named <see cref="FontName"/>.</summary>
    public Font? Font
    {
        // A name is looked up on each read, so the result can change as fonts are registered.
        get => _font ?? UIAssets.FindFont(_fontName);
        set
        {
            // Assigning null when _font is already null still has work to do if a name is set,
            // because the name must be cleared too.
            if (ReferenceEquals(_font, value) && (value is not null || _fontName.Length == 0)) return;
            _font = value;
            _fontName = value?.Name ?? "";
            MarkChanged();
        }
    }

    public string FontName
    {
        get => _fontName;
        set
        {
            value ??= "";
            // A directly set font that already bears this name is kept; otherwise it is dropped so
            // the name decides.
            if (_fontName == value && (_font is null || _font.Name == value)) return;
            _fontName = value;
            _font = null;
            MarkChanged();
        }
    }

    /// <summary>Pixel size of the font (design pixels).</summary>
    public int FontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(1, value)); }
    /// <summary>Horizontal placement of each line; automatic follows the pivot.</summary>
    public TextAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public LabelOverflow Overflow { get => _overflow; set => Set(ref _overflow, value); }
    /// <summary>0: as many lines as fit.</summary>
    public int MaxLineCount { get => _maxLineCount; set => Set(ref _maxLineCount, Math.Max(0, value)); }

    /// <summary>False keeps the text on one line (line breaks become spaces).</summary>
    public bool MultiLine
    {
        get => _maxLineCount != 1;
        // Setting true removes any line limit: a MaxLineCount of 3 becomes 0.
        set => MaxLineCount = value ? 0 : 1;
    }

    public int SpacingX { get => _spacingX; set => Set(ref _spacingX, value); }
    public int SpacingY { get => _spacingY; set => Set(ref _spacingY, value); }
    public LabelEffect Effect { get => _effect; set => Set(ref _effect, value); }
    public Color EffectColor { get => _effectColor; set => Set(ref _effectColor, value); }
    public Vector2 EffectDistance { get => _effectDistance; set => Set(ref _effectDistance, value); }
    public bool ApplyGradient { get => _gradient; set => Set(ref _gradient, value); }
    public Color GradientTop { get => _gradientTop; set => Set(ref _gradientTop, value); }
    public Color GradientBottom { get => _gradientBottom; set => Set(ref _gradientBottom, value); }
    /// <summary>Reads [RRGGBB]...[-] as colours; off shows the brackets as written.</summary>
    public bool SupportMarkup { get => _markup; set => Set(ref _markup, value); }

    /// <summary>The size the text takes as laid out now (shrunk or clamped as the overflow says).</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureLayout();
            return _layout.PrintedSize;
        }
    }

    /// <summary>The font size used after shrinking.</summary>
    public int PrintedFontSize
    {
        get
        {
            EnsureLayout();
            // Differs from FontSize only under ShrinkContent, the one mode that tries smaller
            // sizes.
            return _layout.FontSize;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _layout.LineCount;
        }
    }

    /// <summary>The laid-out lines' text, without markup, joined by line breaks.</summary>
    public string ProcessedText
    {
        get
        {
            EnsureLayout();
            var sb = new System.Text.StringBuilder();
            int line = 0;
            foreach (var c in _layout.Chars)
            {
                while (c.Line > line) { sb.Append('\n'); line++; }
                sb.Append(char.ConvertFromUtf32(c.Item.Codepoint));
            }
            return sb.ToString();
        }
    }

    public override Texture2D? MainTexture
    {
        get => Font?.Texture;
        // Ignored, because the texture has to be the atlas of the current font.
        set { }
    }

    /// <summary>
    /// Sizes the widget to its unwrapped text at full font size by running one layout as
    /// ResizeFreely. The field is written directly, so the temporary mode is not announced as a
    /// change, and the layout is flagged stale again afterwards because it was built under the
    /// wrong mode.
    /// </summary>
    public override void MakePixelPerfect()
    {
        var o = _overflow;
        _overflow = LabelOverflow.ResizeFreely;
        _layoutDirty = true;
        EnsureLayout();
        _overflow = o;
        _layoutDirty = true;
    }

    protected override void OnChanged()
    {
        if (!_inLayout) _layoutDirty = true;
    }

    /// <summary>
    /// The resizing modes settle Width and Height during layout, so the size is only right once
    /// that has run.
    /// </summary>
    protected override void EnsureSize() => EnsureLayout();

    protected override bool NeedsRefill()
    {
        // Three things outdate the geometry: another font object, glyphs that moved within the
        // atlas, and, for a font found by name, a change in the registered assets.
        var f = Font;
        return !ReferenceEquals(f, _filledFrom.font) || (f?.Version ?? 0) != _filledFrom.version
            || (_font is null && UIAssets.Version != _filledFrom.assets);
    }

    protected override void OnFill(WidgetGeometry g)
    {
        var font = Font;
        // Recorded before filling, since asking for new glyphs can raise the version, and before
        // the early return, so an empty label is not refilled over and over.
        _filledFrom = (font, font?.Version ?? 0, UIAssets.Version);
        if (font is null || _layout.Chars.Count == 0) return;
        _fill.Fill(g, this, font, _layout);
        // The atlas grew or started over while glyphs were added: fill once more with the final places.
        if (font.Version != _filledFrom.version)
        {
            // Taken before the second fill: should glyphs move once more during it, the versions
            // differ and NeedsRefill returns true.
            _filledFrom = (font, font.Version, UIAssets.Version);
            g.Clear();
            _fill.Fill(g, this, font, _layout);
        }
    }

    internal Color BaseDrawColor => DrawColor;

    private void EnsureLayout()
    {
        var font = Font;
        if (!_layoutDirty && ReferenceEquals(font, _layoutFont)) return;
        // Cleared before the work, so a nested call made during the build returns at the check
        // above.
        _layoutDirty = false;
        _layoutFont = font;
        _inLayout = true;
        try
        {
            TextMarkup.Parse(_text, _markup, _items);
            if (font is null)
            {
                _layout.Chars.Clear();
                return;
            }
            switch (_overflow)
            {
                case LabelOverflow.ResizeFreely:
                    // Zero width and height mean no wrapping and no height limit, so the text
                    // alone sets the size.
                    _layout.Build(font, _items, _fontSize, 0, 0, _maxLineCount, _spacingX, _spacingY);
                    Width = (int)MathF.Ceiling(_layout.PrintedSize.X);
                    // Rounded up so that no part of a line is cut off: 40.5 becomes 41.
                    Height = (int)MathF.Ceiling(_layout.PrintedSize.Y);
                    break;
                case LabelOverflow.ResizeHeight:
                    // Wraps at the current width and leaves the height open, then takes the height
                    // from the lines.
                    _layout.Build(font, _items, _fontSize, Width, 0, _maxLineCount, _spacingX, _spacingY);
                    Height = (int)MathF.Ceiling(_layout.PrintedSize.Y);
                    break;
                case LabelOverflow.ClampContent:
                    // Built once at full size; lines beyond the height are dropped, whatever Fits
                    // says.
                    _layout.Build(font, _items, _fontSize, Width, Height, _maxLineCount, _spacingX, _spacingY);
                    break;
                default:
                    // Tries sizes downwards and stops at the first that fits: from 20, text that
                    // fits at 17 takes four builds. If none fits, the layout at size 1 remains.
                    // FontSize is at least 1, so one build is certain.
                    for (int size = _fontSize; size >= 1; size--)
                    {
                        _layout.Build(font, _items, size, Width, Height, _maxLineCount, _spacingX, _spacingY);
                        if (_layout.Fits) break;
                    }
                    break;
            }
        }
        finally
        {
            // Reset even when the build throws, or OnChanged would ignore later changes.
            _inLayout = false;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value stops here, so setting the same text every frame costs no new
        // layout.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkChanged();
    }
}
