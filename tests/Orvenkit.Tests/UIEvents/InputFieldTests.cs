/*
 * Exercises InputField through simulated taps, text and keys, from selection to submitting. The
 * nested Field builds one label with a collider and an input field on the same object, and
 * collects change and submit notices in two lists. A test has to tap the label first, since typing
 * reaches the field only while it is selected; Type and Key then step a frame so that the result
 * can be read.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Tests.UIEvents;

public class InputFieldTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private sealed class Field : IDisposable
    {
        public Field()
        {
            S = new PointerScene();
            Font = Font.Load(DejaVu, "dejavu") ?? throw new InvalidOperationException("DejaVu Sans is not installed");
            var o = S.UI.Object("name");
            Label = o.AddComponent<Label>();
            Label.Font = Font;
            Label.FontSize = 20;
            Label.Width = 300;
            Label.Height = 40;
            // With the left pivot at the origin the label covers x 0 to 300, which is why the
            // tests tap at x = 100.
            Label.Pivot = Pivot.Left;
            Label.Overflow = LabelOverflow.ClampContent;
            BoxCollider.AddTo(Label);
            Input = o.AddComponent<InputField>();
            Input.Placeholder = "your name";
            // Both lists store the value as it stands when the notice arrives, so they keep the
            // history of the edits.
            Input.Changed.Add(() => Changes.Add(Input.Value));
            Input.Submitted.Add(() => Submitted.Add(Input.Value));
            S.Step();
        }

        public PointerScene S { get; }
        public Font Font { get; }
        public Label Label { get; }
        public InputField Input { get; }
        public List<string> Changes { get; } = new();
        public List<string> Submitted { get; } = new();

        public void Type(string text)
        {
            S.Engine.Input.ReportText(text);
            S.Step();
        }

        public void Key(KeyCode key)
        {
            S.Engine.Input.ReportKey(key, true);
            S.Step();
            // The release is reported without a step; the next Type, Key or pointer action runs
            // the first frame with the key up.
            S.Engine.Input.ReportKey(key, false);
        }

        public void Dispose()
        {
            // The scene goes first because its label still refers to the font.
            S.Dispose();
            Font.Dispose();
        }
    }

    [Fact]
    public void A_pressed_field_takes_typing_and_editing_keys_and_Return_submits()
    {
        using var f = new Field();
        Assert.Equal("your name", f.Label.Text);
        f.Type("ignored: nothing is selected");
        Assert.Equal("", f.Input.Value);

        f.S.Tap(100, 0);
        Assert.True(f.Input.IsSelected);
        Assert.Equal("", f.Label.Text);
        f.Type("Ana");
        f.Type("l");
        f.Key(KeyCode.Backspace);
        f.Key(KeyCode.Home);
        f.Type("¡");
        f.Key(KeyCode.End);
        f.Type("!\u0007");          // the bell is a control character: dropped
        Assert.Equal("¡Ana!", f.Input.Value);
        Assert.Equal("¡Ana!", f.Label.Text);
        // One entry per Type call, not per character. Home, End and the text typed before the
        // selection add none.
        Assert.Equal(["Ana", "Anal", "Ana", "¡Ana", "¡Ana!"], f.Changes);

        f.Key(KeyCode.Return);
        Assert.Equal(["¡Ana!"], f.Submitted);
        Assert.False(f.Input.IsSelected);
        f.Type("more");
        Assert.Equal("¡Ana!", f.Input.Value);
    }

    [Fact]
    public void The_caret_follows_the_typing_and_hides_when_the_field_lets_go()
    {
        using var f = new Field();
        f.S.Tap(100, 0);
        var caret = f.Input.Caret!;
        Assert.True(caret.SceneObject.ActiveSelf);
        float x0 = caret.Transform.LocalPosition.X;
        f.Type("WWW");
        float x3 = caret.Transform.LocalPosition.X;
        // Precision 0 compares the distances rounded to whole units.
        Assert.Equal(3 * f.Font.GetAdvance('W', 20), x3 - x0, 0);
        f.Key(KeyCode.LeftArrow);
        Assert.True(caret.Transform.LocalPosition.X < x3);

        f.Key(KeyCode.Escape);
        Assert.False(caret.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A limit of 0 leaves the length free. Integer keeps a minus only at the front, so "-12-3a4"
    /// loses its second minus and the a; Decimal keeps the first point alone, so "1.5.2-" becomes
    /// "1.52".
    /// </summary>
    [Theory]
    [InlineData(InputCharacters.Any, 0, "a1-.é", "a1-.é")]
    [InlineData(InputCharacters.Integer, 0, "-12-3a4", "-1234")]
    [InlineData(InputCharacters.Decimal, 0, "1.5.2-", "1.52")]
    [InlineData(InputCharacters.LettersAndDigits, 0, "a b_c9", "abc9")]
    // The limit counts letters: the emoji (two UTF-16 units) is one and is never cut in half.
    [InlineData(InputCharacters.Any, 3, "ab😀cd", "ab😀")]
    [InlineData(InputCharacters.Any, 2, "a😀", "a😀")]
    public void Validation_and_the_character_limit_filter_what_is_typed_and_set(InputCharacters allowed, int limit, string typed, string expected)
    {
        using var f = new Field();
        f.Input.AllowedCharacters = allowed;
        f.Input.MaxLength = limit;
        f.S.Tap(100, 0);
        f.Type(typed);
        Assert.Equal(expected, f.Input.Value);

        // Assigning the raw text again shows that the setter filters by the same rules as typing.
        f.Input.Value = typed;
        Assert.Equal(expected, f.Input.Value);
    }

    [Fact]
    public void Backspace_removes_a_whole_emoji_and_a_password_shows_stars()
    {
        using var f = new Field();
        f.Input.IsPassword = true;
        f.S.Tap(100, 0);
        f.Type("x😀");
        // One star per letter: "x😀" is three UTF-16 units but gives two stars, while Value keeps
        // the real text.
        Assert.Equal("**", f.Label.Text);
        f.Key(KeyCode.Backspace);
        Assert.Equal("x", f.Input.Value);
    }
}
