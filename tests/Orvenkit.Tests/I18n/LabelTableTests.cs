/*
 * Checks the tables that translate the labels of instantiated templates. The first tests feed text
 * straight to LumtableLabelLanguageData and read back its sections, one per template path. The
 * others instantiate a small login template, supply a table as built-in or bundle text, call
 * ChangeSceneObjectLanuage and look at the labels. LanguageFixture supplies the engine and turns
 * debug mode on, so tests of the bundle route must switch it off first.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.I18n;

public class LabelTableTests : IDisposable
{
    private readonly LanguageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Table keys are paths that start at the template's root name, such as Login/Panel/Title. Note
    /// sits below an inactive object, Flag is a sprite that follows the language, and Other is left
    /// out of the tables to show that a label without an entry keeps its text.
    /// </summary>
    private const string LoginTemplate = """
    { "name": "Login", "children": [
        { "name": "Panel", "children": [
            { "name": "Title", "components": [ { "type": "Label", "Text": "title" } ] },
            { "name": "Hidden", "active": false, "children": [
                { "name": "Note", "components": [ { "type": "Label", "Text": "note" } ] } ] },
            { "name": "Flag", "components": [ { "type": "SpriteWidget", "MultiLanguage": true, "SpriteName": "flag" } ] },
            { "name": "Other", "components": [ { "type": "Label", "Text": "untouched" } ] } ] } ] }
    """;

    /// <summary>
    /// Goes through SplitLines as the parser expects lines, and needs no language files or
    /// supported list.
    /// </summary>
    private static LumtableLabelLanguageData Parse(string text)
    {
        var data = new LumtableLabelLanguageData("en");
        data.Parse(LumtableLabelLanguageData.SplitLines(text));
        return data;
    }

    [Fact]
    public void Sections_hold_the_entries_up_to_the_first_empty_line_or_line_without_the_separator()
    {
        var data = Parse("""
            -------- Prefab:UI/Login.prefab
            Login/Panel/Title = "Welcome"
            Login/Panel/Odd = no quotes
            Login/Panel/Note = "A = B"

            Login/Panel/After = "outside"
            -------- Prefab:UI/Shop.prefab
            Shop/Buy = "Buy"
            stray line
            Shop/Late = "late"
            """);

        // Odd has the separator but no quotes, so it is skipped while the section stays open for
        // Note. The empty line then closes the section and After is lost; in the shop section
        // "stray line" does the same to Late. Sections are looked up without ".prefab", and an
        // unknown one is empty, not null.
        Assert.Equal(new Dictionary<string, string> { ["Login/Panel/Title"] = "Welcome", ["Login/Panel/Note"] = "A = B" }, data.Section("UI/Login"));
        Assert.Equal(new Dictionary<string, string> { ["Shop/Buy"] = "Buy" }, data.Section("UI/Shop"));
        Assert.Empty(data.Section("UI/Missing"));
    }

    [Theory]
    [InlineData("a\\tb", "a\tb")]
    [InlineData("say \\\"hi\\\"", "say \"hi\"")]
    [InlineData("back\\\\slash", "back\\slash")]
    [InlineData("two\\nlines", "two\nlines")]
    public void Values_have_their_escapes_resolved(string written, string expected)
    {
        // The text after concatenation holds a backslash and a letter, as a file would: a\tb in
        // the table must come out with a real tab. The Windows line ends must not spoil the
        // closing quote.
        var data = Parse("-------- Prefab:UI/A.prefab\r\nA/L = \"" + written + "\"\r\n");
        Assert.Equal(expected, data.Section("UI/A")["A/L"]);
    }

    [Fact]
    public void An_unknown_escape_keeps_that_entry_as_written_and_the_rest_of_the_table()
    {
        var data = Parse("""
            -------- Prefab:UI/A.prefab
            A/Bad = "50\q off"
            A/Good = "fine\tok"
            """);

        // One bad escape leaves that whole value unresolved, backslash included, and the next
        // entry is still resolved. The warning quotes the line so that it can be found in the
        // table.
        Assert.Equal("50\\q off", data.Section("UI/A")["A/Bad"]);
        Assert.Equal("fine\tok", data.Section("UI/A")["A/Good"]);
        Assert.True(_f.Logged(EngineLogKind.Warning, "A/Bad = \"50\\q off\""));
    }

    [Fact]
    public void A_template_path_heading_two_sections_keeps_both_and_the_later_entry()
    {
        // The second section is merged into the first: X stays "1" and Y goes from "1" to "2".
        var data = Parse("-------- Prefab:UI/A.prefab\nA/X = \"1\"\nA/Y = \"1\"\n\n-------- Prefab:UI/A.prefab\nA/Y = \"2\"\n");
        Assert.Equal(new Dictionary<string, string> { ["A/X"] = "1", ["A/Y"] = "2" }, data.Section("UI/A"));
    }

    /// <summary>
    /// Renames the root after creation, by default to a name other than the template's "Login", so
    /// a lookup that used the instance's name would find no entry.
    /// </summary>
    private SceneObject Instantiate(string name = "Clone", SceneObject? parent = null)
    {
        var go = Template.Parse(LoginTemplate, "Login").Instantiate(_f.Engine, parent);
        go.Name = name;
        return go;
    }

    /// <summary>
    /// Registers the table under the asset path with the code in upper case, for example
    /// Language/PrefabLabelIn_EN, where the fixture's BuiltinText looks it up.
    /// </summary>
    private void UseTable(string code, string text)
    {
        _f.WriteSupported("{\"common\":\"en,zh\"}");
        _f.BuiltinTexts["Language/PrefabLabelIn_" + code.ToUpperInvariant()] = text;
    }

    [Fact]
    public void The_table_translates_an_instance_whatever_it_is_called_inactive_labels_too()
    {
        UseTable("en", "-------- Prefab:UI/Login.prefab\nLogin/Panel/Title = \"Welcome\"\nLogin/Panel/Hidden/Note = \"Line1\\nLine2\"\n");
        var go = Instantiate("Login(Clone)");

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login", go, "en");

        Assert.Equal("Welcome", go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("Line1\nLine2", go.Transform.Find("Panel/Hidden/Note")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("untouched", go.Transform.Find("Panel/Other")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_extension_and_the_instance_place_do_not_matter()
    {
        // The instance hangs two levels below a scene root, so keys must be matched from the
        // instance's own root and not from the top of the scene. The call also passes ".prefab",
        // which other tests leave out.
        UseTable("zh", "-------- Prefab:UI/Login.prefab\nLogin/Panel/Title = \"欢迎\"\n");
        var holder = new SceneObject(_f.Engine, "Holder");
        var inner = new SceneObject(_f.Engine, "Inner", holder);
        var go = Instantiate("Login", inner);

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login.prefab", go, "zh");

        Assert.Equal("欢迎", go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Multi_language_sprites_pick_the_language()
    {
        // An empty table has no labels to translate, yet the language for sprites must still be
        // switched.
        UseTable("zh", "");
        var go = Instantiate();

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login", go, "zh");

        Assert.Equal("zh", UILanguage.Current);
    }

    [Fact]
    public void A_missing_built_in_table_is_an_error_and_translates_nothing()
    {
        // UseTable isn't called, so the built-in lookup returns null and the label must keep its
        // template text.
        var go = Instantiate();

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login", go, "en");

        Assert.True(_f.Logged(EngineLogKind.Error, "找不到语言资源，加载失败！"));
        Assert.Equal("title", go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Outside_debug_builds_the_table_comes_from_the_bundle_of_its_asset_path()
    {
        // Replaces the fixture's settings for this test only; the fixture's Dispose resets them.
        LanguageEnvironment.DebugMode = () => false;
        var asked = new List<(string, string)>();
        LanguageEnvironment.BundleText = (path, name) =>
        {
            asked.Add((path, name));
            return "-------- Prefab:UI/Login.prefab\nLogin/Panel/Title = \"From bundle\"\n";
        };
        var go = Instantiate();

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login", go, "en");

        // Exactly one request is expected, carrying the asset path and its last segment as the
        // name.
        Assert.Equal(new[] { ("Language/PrefabLabelIn_EN", "PrefabLabelIn_EN") }, asked);
        Assert.Equal("From bundle", go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Outside_debug_builds_without_a_bundle_for_it_the_built_in_table_stands_in()
    {
        LanguageEnvironment.DebugMode = () => false;
        // A null from the bundle means that it has no such table, which sends the lookup on to the
        // built-in text.
        LanguageEnvironment.BundleText = (_, _) => null;
        UseTable("en", "-------- Prefab:UI/Login.prefab\nLogin/Panel/Title = \"Built in\"\n");
        var go = Instantiate();

        MultiLanguageUtil.ChangeSceneObjectLanuage("UI/Login", go, "en");

        Assert.Equal("Built in", go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Label>()!.Text);
    }
}
