/*
 * Checks the queue of message boxes from Push to the answer. TipsManager shows one TipsView at a
 * time; a click runs the matching action, finishes the tip and lets the next one appear. The
 * constructor prepares the startup screens first, and the tests read the outcome from the actions
 * recorded in _ran and from the boxes found in the engine. Clicks mostly go straight to the
 * button's handler, while the last two tests go through pointer input and the event camera.
 */
using Orvenkit.Engine;
using Orvenkit.Engine.UI;
using Tessarin;

namespace Orvenkit.Tests.HostUI;

public class TipsQueueTests : IDisposable
{
    private readonly HostUIScene _s = new();
    private readonly List<string> _ran = new();

    public TipsQueueTests() => StartupScreens.Prepare(_s.Engine);

    public void Dispose() => _s.Dispose();

    private static TipsManager Tips => TipsManager.Instance;

    private Action Record(string what) => () => _ran.Add(what);

    /// <summary>
    /// Searched afresh on each read, so after a click it gives the box that is showing now, not the
    /// answered one.
    /// </summary>
    private List<TipsView> Boxes => _s.Engine.FindAll<TipsView>();

    private static string Text(TipsView view, string path) => view.Transform.Find(path)!.SceneObject.GetComponent<Label>()!.Text;

    [Fact]
    public void Boxes_appear_one_at_a_time_in_the_order_asked_for()
    {
        Tips.Push("a", "first", Record("a"), null, "", "");
        Tips.Push("b", "second", Record("b"), null, "", "");
        Tips.Push("c", "third", Record("c"), null, "", "");

        foreach (var (expected, index) in new[] { ("first", 0), ("second", 1), ("third", 2) })
        {
            var box = Assert.Single(Boxes);
            Assert.Equal(expected, Text(box, "TipsLabel"));
            // The shown box stays in tipsList until it is answered, so the count before the clicks
            // is 3, then 2, then 1.
            Assert.Equal(3 - index, Tips.tipsList.Count);
            HostUIInput.Click(box, "Confirm");
        }

        Assert.Empty(Boxes);
        Assert.Equal(new[] { "a", "b", "c" }, _ran);
    }

    [Fact]
    public void Without_a_confirm_action_one_centred_button_runs_the_cancel_action()
    {
        var tip = Tips.Push("PCUpdate", "install", null, Record("cancel"), "", "");
        var box = tip.view!;

        Assert.False(box.cancelBtn!.SceneObject.ActiveSelf);
        Assert.Equal(box.midGo!.Transform.Position, box.confirmBtn!.Transform.Position);
        // The click is on Confirm, yet the cancel action must run: with no confirm action, this is
        // the one button left, moved to the middle.
        HostUIInput.Click(box, "Confirm");

        Assert.Equal(new[] { "cancel" }, _ran);
        Assert.Equal(TipsState.Finish, tip.state);
    }

    [Fact]
    public void Both_buttons_run_their_own_action()
    {
        Tips.Push("x", "?", Record("yes"), Record("no"), "", "");
        Tips.Push("y", "?", Record("yes2"), Record("no2"), "", "");

        HostUIInput.Click(Boxes[0], "Cancel");
        // Boxes[0] is now the second box, since the click above removed the first before
        // returning.
        HostUIInput.Click(Boxes[0], "Confirm");

        Assert.Equal(new[] { "no", "yes2" }, _ran);
    }

    [Theory]
    [InlineData("en", "OK", "Cancel")]
    [InlineData("zh", "确定", "取消")]
    public void Empty_button_texts_are_the_localised_confirm_and_cancel(string language, string confirm, string cancel)
    {
        MultiLanguageUtil.SetPlayerLanguage(language);

        var tip = Tips.Push("AError", "fatal", Record("quit"), Record("quit"), "", "");

        // The filled-in texts are kept on the tip as well as on the labels, so both places are
        // compared.
        Assert.Equal((confirm, cancel), (tip.confirmBtnText, tip.cancenlBtnText));
        Assert.Equal(confirm, Text(tip.view!, "Confirm/Label"));
        Assert.Equal(cancel, Text(tip.view!, "Cancel/Label"));
    }

    [Fact]
    public void Given_button_texts_are_shown_as_given()
    {
        var tip = Tips.Push("loadError", "failed", Record("retry"), Record("quit"), "Retry", "");

        Assert.Equal("Retry", Text(tip.view!, "Confirm/Label"));
        Assert.Equal("Cancel", Text(tip.view!, "Cancel/Label"));
    }

    [Fact]
    public void A_second_press_or_both_buttons_in_one_frame_answer_the_box_once()
    {
        var first = Tips.Push("a", "first", Record("confirm"), Record("cancel"), "", "");
        Tips.Push("b", "second", Record("b"), null, "", "");
        var box = first.view!;

        // Inside one frame: the answered box is still there until the frame ends.
        _s.RunInFrame(() =>
        {
            // The first Confirm settles the tip; the later clicks and the direct Finish must find
            // it answered, or the queue could move on past the second box.
            HostUIInput.Click(box, "Confirm");
            HostUIInput.Click(box, "Confirm");
            HostUIInput.Click(box, "Cancel");
            first.Finish();
        });

        Assert.Equal(new[] { "confirm" }, _ran);
        var shown = Assert.Single(Boxes);
        Assert.Equal("second", Text(shown, "TipsLabel"));
        Assert.Single(Tips.tipsList);
    }

    [Fact]
    public void A_box_pushed_from_an_action_follows_the_box_that_asked()
    {
        // The new tip is pushed while the old one is still being answered, so it must queue behind
        // it and appear once that box has gone.
        Tips.Push("loadError", "failed", () => Tips.Push("loadError", "failed again", Record("second"), null, "", ""), null, "", "");

        HostUIInput.Click(Boxes[0], "Confirm");

        Assert.Equal("failed again", Text(Assert.Single(Boxes), "TipsLabel"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_message_box_asset_a_plain_box_with_the_same_buttons_appears(bool withoutUIRoot)
    {
        // Deletes from the engine's own copy of the resources, which each new HostUIScene fills
        // again.
        File.Delete(Path.Combine(_s.Engine.Resources.Root, ZidirConst.TipsViewPath + ".template"));
        if (withoutUIRoot) File.Delete(Path.Combine(_s.Engine.Resources.Root, "UI/UIRoot.template"));

        var tip = Tips.Push("InitFaild", "Run:" + Localizable.InitFaild, Record("quit"), Record("quit"), "", "");

        Assert.True(tip.IsFallback);
        Assert.Equal(TipsState.Showing, tip.state);
        var box = Assert.Single(Boxes);
        Assert.Equal("Run:Failed initialization! Code:", Text(box, "TipsLabel"));
        Assert.Equal("OK", Text(box, "Confirm/Label"));
        Assert.True(_s.Logged(EngineLogKind.Error, "could not be made; showing a plain one"));

        HostUIInput.Click(box, "Confirm");
        Assert.Equal(new[] { "quit" }, _ran);
        Assert.Empty(Boxes);
    }

    [Fact]
    public void Plain_boxes_in_a_row_without_any_ui_root_share_the_one_they_made()
    {
        File.Delete(Path.Combine(_s.Engine.Resources.Root, ZidirConst.TipsViewPath + ".template"));
        File.Delete(Path.Combine(_s.Engine.Resources.Root, "UI/UIRoot.template"));
        Tips.Push("AError", "first", Record("a"), null, "", "");
        Tips.Push("AError", "second", Record("b"), null, "", "");

        HostUIInput.Click(Assert.Single(Boxes), "Confirm");

        Assert.Equal("second", Text(Assert.Single(Boxes), "TipsLabel"));
        // The second box must reuse the UIRoot made for the first; a fresh one per box would leave
        // two here.
        Assert.Single(_s.Engine.FindAll<UIRoot>());
    }

    [Fact]
    public void A_message_box_asset_without_its_buttons_gives_way_to_the_plain_box()
    {
        // Written over the real template: it has a TipsView and a text label but no Confirm or
        // Cancel, so the fault lies in the missing children, not in a missing file.
        _s.AddTemplate(ZidirConst.TipsViewPath, """
            { "name": "LocalTipsPanel", "components": [ { "type": "TipsView" } ],
              "children": [ { "name": "TipsLabel", "components": [ { "type": "Label", "Text": "" } ] } ] }
            """);

        var tip = Tips.Push("InitFaild", "Run:" + Localizable.InitFaild, Record("quit"), Record("quit"), "", "");

        Assert.True(tip.IsFallback);
        Assert.Equal(TipsState.Showing, tip.state);
        var box = Assert.Single(Boxes);
        Assert.Equal(TipsFallbackBox.Name, box.SceneObject.Name);
        HostUIInput.Click(box, "Confirm");
        Assert.Equal(new[] { "quit" }, _ran);
    }

    [Fact]
    public void The_box_sits_on_the_ui_root_above_other_panels()
    {
        var loading = StartupScreens.BuildMainScene(_s.Engine)!;
        var tip = Tips.Push("netError", "offline", Record("retry"), null, "", "");

        Assert.Same(loading.SceneObject.Parent, tip.go!.Parent);
        // Both panels share one parent, so it is the larger depth that puts the box on top.
        Assert.True(tip.go.GetComponent<Panel>()!.Depth > loading.GetComponent<Panel>()!.Depth);
    }

    [Fact]
    public void A_click_through_the_event_camera_answers_the_box_on_top_of_the_loading_view()
    {
        StartupScreens.BuildMainScene(_s.Engine);
        var tip = Tips.Push("netError", "offline", Record("retry"), Record("detect"), "", "");
        // Gives the new box a frame before the pointer is aimed at it; Tap then spends three more
        // on move, press and release.
        _s.Step();

        HostUIInput.Tap(_s.Host, tip.view!.confirmBtn!.SceneObject);

        Assert.Equal(new[] { "retry" }, _ran);
        Assert.Empty(Boxes);
    }

    [Fact]
    public void A_click_outside_the_buttons_lands_on_the_mask_and_answers_nothing()
    {
        StartupScreens.BuildMainScene(_s.Engine);
        var tip = Tips.Push("netError", "offline", Record("retry"), Record("detect"), "", "");
        _s.Step();

        // The title is part of the box but lies off both buttons, so the tap must neither run an
        // action nor finish the tip.
        HostUIInput.Tap(_s.Host, tip.view!.title!.SceneObject);

        Assert.Empty(_ran);
        Assert.Equal(TipsState.Showing, tip.state);
    }
}
