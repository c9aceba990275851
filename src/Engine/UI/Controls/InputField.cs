/*
 * Keeps an editable string and a caret index, and mirrors both in a label and a small caret
 * widget. Assignments to the value, typed text and editing keys all end in Replace, which stores
 * the text, redraws and then runs the change list. Filtering happens before that, in Clean for
 * whole values and in Insert for text added at the caret. The event system owns the selection:
 * selecting and deselecting go through its SelectedObject, and OnSelect brings the field's own
 * flag in line. Positions count UTF-16 units while the length limit counts runes, so code that
 * moves or cuts must respect surrogate pairs.
 */
using System.Numerics;
using System.Text;

namespace Orvenkit.Engine.UI;

public enum InputCharacters { Any, Integer, Decimal, LettersAndDigits }

public enum ReturnKeyAction { Submits, BreaksLine }

/// <summary>
/// A text box: selected by a press on it (it needs a collider), it takes the characters typed
/// and the editing keys (backspace, delete, arrows, home, end); Return submits (or breaks the
/// line), Escape lets go. Its label shows the text, or <see cref="Placeholder"/> while empty
/// and not selected; a blinking caret marks the insertion point. The change list runs on every
/// change of <see cref="Value"/>, the submit list on Return.
/// </summary>
public class InputField : Component, ISelectHandler, IKeyHandler
{
    /// <summary>
    /// One full blink cycle; the caret shows during the first half and hides during the second.
    /// </summary>
    private const float BlinkPeriod = 1f;

    private string _value = "";
    /// <summary>
    /// From 0 to the length of _value. It must not fall inside a surrogate pair, because Insert
    /// splits the text here.
    /// </summary>
    private int _caret;
    private TextureWidget? _caretWidget;
    private float _blink;
    /// <summary>
    /// The label's colour as first seen by ShowText, before the placeholder tint can replace it. It
    /// is taken once, so a colour set on the label later is overwritten at the next redraw.
    /// </summary>
    private Color? _activeColor;
    private static Texture2D? s_caretTexture;

    /// <summary>The label that shows the text; the first label on this object or below when unset.</summary>
    public Label? Label { get; set; }
    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    /// <summary>Most characters (letters, not UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int MaxLength { get; set; }
    /// <summary>
    /// Applied only as text comes in; changing it leaves the text already held as it is.
    /// </summary>
    public InputCharacters AllowedCharacters { get; set; }
    public bool IsPassword { get; set; }
    public char MaskCharacter { get; set; } = '*';
    public ReturnKeyAction ReturnKey { get; set; } = ReturnKeyAction.Submits;
    /// <summary>Let go of the field after submitting (hides a phone's keyboard).</summary>
    public bool DeselectOnSubmit { get; set; } = true;

    public CallbackList Submitted { get; } = new();
    public CallbackList Changed { get; } = new();

    public bool IsSelected { get; private set; }

    /// <summary>The text. Setting it applies the limit and the validation and puts the caret at the end.</summary>
    public string Value
    {
        get => _value;
        set
        {
            var v = Clean(value ?? "");
            // Set before Replace, which draws the caret and runs the change list, so handlers
            // already see the final position.
            _caret = v.Length;
            Replace(v);
        }
    }

    /// <summary>Where typing goes, as an index into <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _value.Length);
            // Moves off the second half of a surrogate pair: in "a😀b", position 2 becomes 1.
            if (_caret > 0 && _caret < _value.Length && char.IsLowSurrogate(_value[_caret])) _caret--;
            _blink = 0;
            ShowCaret();
        }
    }

    /// <summary>
    /// A label that is found is kept in Label; while there is none, each call searches again.
    /// </summary>
    private Label? ShownLabel => Label ??= SceneObject.GetComponentInChildren<Label>();

    /// <summary>Selects the field, as a press on it would.</summary>
    public void Select() => UIEventSystem.For(Engine).SelectedObject = SceneObject;

    public void Deselect()
    {
        var events = UIEventSystem.For(Engine);
        // Clears the selection only when this field holds it, so another object's selection
        // survives.
        if (ReferenceEquals(events.SelectedObject, SceneObject)) events.SelectedObject = null;
    }

    /// <summary>Runs the submit list with the current text.</summary>
    public void Submit()
    {
        // The handlers run first, while the field has not yet been let go by this call.
        Submitted.Invoke();
        if (DeselectOnSubmit) Deselect();
    }

    protected internal override void Start() => ShowText();

    protected internal override void Update()
    {
        if (!IsSelected) return;
        string typed = Engine.Input.TypedText;
        if (typed.Length > 0) Insert(typed);
        _blink += Engine.Time.UnscaledDeltaTime;
        ShowCaret();
    }

    protected internal override void OnDisable()
    {
        if (IsSelected) Deselect();
        // Deselect does nothing when the event system has another object selected, so the flag is
        // cleared here as well, before ShowText hides the caret.
        IsSelected = false;
        ShowText();
    }

    void ISelectHandler.OnSelect(bool selected)
    {
        IsSelected = selected;
        if (selected)
        {
            _caret = _value.Length;
            _blink = 0;
        }
        ShowText();
    }

    void IKeyHandler.OnKey(KeyCode key)
    {
        if (!IsSelected) return;
        switch (key)
        {
            case KeyCode.Backspace when _caret > 0:
                int from = StepBack(_caret);
                // Moved before Replace draws it. For "a😀" with the caret at 3, StepBack gives 1
                // and StepOver(1) gives 3, so both units of the pair go.
                _caret = from;
                Replace(_value.Remove(from, StepOver(from) - from));
                break;
            case KeyCode.Delete when _caret < _value.Length:
                // The caret stays put, as the following text closes up to it.
                Replace(_value.Remove(_caret, StepOver(_caret) - _caret));
                break;
            case KeyCode.LeftArrow:
                CaretPosition = StepBack(_caret);
                break;
            case KeyCode.RightArrow:
                CaretPosition = StepOver(_caret);
                break;
            case KeyCode.Home:
                CaretPosition = 0;
                break;
            case KeyCode.End:
                CaretPosition = _value.Length;
                break;
            case KeyCode.Return when ReturnKey == ReturnKeyAction.BreaksLine:
                Insert("\n");
                break;
            case KeyCode.Return:
                Submit();
                break;
            case KeyCode.Escape:
                Deselect();
                break;
        }
    }

    /// <summary>Types <paramref name="text"/> at the caret, as far as the limit and the validation let it.</summary>
    public void Insert(string text)
    {
        // Room left in runes: a limit of 5 with "abc" held leaves 2, so typing "xyz" adds "xy".
        // Rejected characters use up no room.
        int room = MaxLength > 0 ? MaxLength - CountLetters(_value) : int.MaxValue;
        if (room <= 0) return;
        var before = _value[.._caret];
        var after = _value[_caret..];
        var added = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (room == 0) break;
            bool newline = rune.Value == '\n' && ReturnKey == ReturnKeyAction.BreaksLine;
            // Runes accepted earlier in this call count as text before the caret, so inserting
            // "1.2.3" into an empty Decimal field gives "1.23".
            if (!newline && (Rune.IsControl(rune) || !Accepts(rune, before + added, after))) continue;
            added.Append(rune.ToString());
            room--;
        }
        if (added.Length == 0) return;
        _caret += added.Length;
        Replace(before + added + after);
    }

    /// <summary>
    /// Redraws even when the text is the same, but runs the change list only on a difference. The
    /// list comes last because a handler may read or set Value again, and needs the text, caret and
    /// label settled.
    /// </summary>
    private void Replace(string v)
    {
        bool changed = v != _value;
        _value = v;
        _caret = Math.Clamp(_caret, 0, v.Length);
        _blink = 0;
        ShowText();
        if (changed) Changed.Invoke();
    }

    private string Clean(string text)
    {
        var sb = new StringBuilder();
        int room = MaxLength > 0 ? MaxLength : int.MaxValue;
        foreach (var rune in text.EnumerateRunes())
        {
            if (room == 0) break;
            bool newline = rune.Value == '\n' && ReturnKey == ReturnKeyAction.BreaksLine;
            // Each rune is judged against those already kept, with nothing after it: for Integer,
            // "12-3" becomes "123".
            if (!newline && (Rune.IsControl(rune) || !Accepts(rune, sb.ToString(), ""))) continue;
            sb.Append(rune.ToString());
            room--;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges one rune by its neighbours, not the whole text as a number, so a lone "-" or "."
    /// passes and readers of Value must expect it.
    /// </summary>
    private bool Accepts(Rune r, string before, string after) => AllowedCharacters switch
    {
        InputCharacters.Integer => Rune.IsDigit(r) || (r.Value == '-' && before.Length == 0 && !after.StartsWith('-')),
        InputCharacters.Decimal => Rune.IsDigit(r)
            || (r.Value == '-' && before.Length == 0 && !after.StartsWith('-'))
            || (r.Value == '.' && !before.Contains('.') && !after.Contains('.')),
        InputCharacters.LettersAndDigits => Rune.IsLetterOrDigit(r),
        _ => true,
    };

    private static int CountLetters(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_value[i - 1]) && char.IsHighSurrogate(_value[i - 2]) ? i - 2 : i - 1;

    private int StepOver(int i) => i >= _value.Length ? _value.Length : i + 1 < _value.Length && char.IsHighSurrogate(_value[i]) && char.IsLowSurrogate(_value[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// One mask character per rune, so the text before the caret must pass through here too for its
    /// width to match what is shown.
    /// </summary>
    private string Display(string s) => IsPassword ? new string(MaskCharacter, CountLetters(s)) : s;

    private void ShowText()
    {
        if (ShownLabel is not { } label) return;
        _activeColor ??= label.Color;
        label.SupportMarkup = false;
        bool placeholder = _value.Length == 0 && !IsSelected;
        label.Text = placeholder ? Placeholder : Display(_value);
        // The label's own alpha is kept, so a fade running on it is not undone.
        label.Color = (placeholder ? PlaceholderColor : _activeColor.Value).WithAlpha(label.Color.A);
        ShowCaret();
    }

    private void ShowCaret()
    {
        if (ShownLabel is not { } label) return;
        bool on = IsSelected && IsActiveAndEnabled && (_blink % BlinkPeriod) < BlinkPeriod / 2;
        // No caret widget is made until one has to be shown.
        if (!on && _caretWidget is null) return;
        var caret = CaretWidget(label);
        caret.SceneObject.SetActive(on);
        if (!on || label.Font is not { } font) return;
        int size = label.PrintedFontSize;
        var r = label.LocalRect;
        string shown = Display(_value);
        string head = Display(_value[.._caret]);
        float lineWidth = Measure(font, shown, size, label.SpacingX);
        float align = label.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Center => 0.5f,
            TextAlignment.Right => 1f,
            _ => label.PivotOffset.X,
        };
        float x = MathF.Round(r.X + (r.Z - r.X - lineWidth) * align) + Measure(font, head, size, label.SpacingX) + (head.Length > 0 ? label.SpacingX : 0);
        float lineHeight = font.GetLineMetrics(size).LineHeight;
        // Top edge of the line, placed by the vertical pivot: a rectangle from -20 to 20, line
        // height 20 and pivot 0.5 give 10.
        float top = MathF.Round(r.W - (r.W - r.Y - lineHeight) * (1f - label.PivotOffset.Y));
        caret.Height = (int)MathF.Ceiling(lineHeight);
        caret.Depth = label.Depth + 1;
        caret.Color = _activeColor ?? label.Color;
        caret.Transform.LocalPosition = new Vector3(x, top, 0);
    }

    private static float Measure(Font font, string s, int size, int spacingX)
    {
        float w = 0;
        int n = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            w += font.GetAdvance(rune.Value, size);
            n++;
        }
        // Spacing falls only between letters: three advances of 10 with spacing 2 make 34.
        return n == 0 ? 0 : w + spacingX * (n - 1);
    }

    private TextureWidget CaretWidget(Label label)
    {
        // A caret destroyed along with its label is made anew. It is a child of the label, so
        // ShowCaret can position it in the label's local units.
        if (_caretWidget is { IsAlive: true }) return _caretWidget;
        var o = new SceneObject(Engine, "Caret", label.SceneObject) { Layer = label.SceneObject.Layer };
        _caretWidget = o.AddComponent<TextureWidget>();
        _caretWidget.Texture = s_caretTexture ??= Texture2D.Solid(2, 2, Color.White, "caret");
        _caretWidget.Pivot = Pivot.TopLeft;
        _caretWidget.Width = 2;
        return _caretWidget;
    }

    /// <summary>The caret widget while one was made (it shows only while the field is selected).</summary>
    public Widget? Caret => _caretWidget;
}
