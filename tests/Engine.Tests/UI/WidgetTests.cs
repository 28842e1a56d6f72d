/*
 * Tests drive UI widgets through the same entry points a player would: each test builds a
 * WidgetFixture, places widgets on its canvas, steps a frame so their rectangles are laid out,
 * then sends pointer, key and text input through UiEvents. Results are read from the widgets and
 * from lists or counters fed by their R3 streams, so both the final state and the number of
 * reports are checked. Layout has to run before a test aims at a widget, and disposing the fixture
 * ends the runtime. Coordinates grow upwards, which is why a list that opens below has a smaller
 * Y.
 */
using System.Numerics;
using Engine.UI;
using R3;

namespace Engine.Tests.UI;

/// <summary>A runtime with one overlay canvas (720×1280) that tests put widgets on, laid out by stepping a frame.</summary>
public sealed class WidgetFixture : IDisposable
{
    public TestRuntime T { get; } = new();
    public Canvas Canvas { get; }
    public UiEvents Ui => T.Rt.Ui;

    /// <summary>
    /// The canvas needs the runtime's scene, so it is made here, after the property initialiser has
    /// built T.
    /// </summary>
    public WidgetFixture() => Canvas = UiBuilder.CreateCanvas("Canvas", T.Scene);

    /// <summary>Lays the canvases out.</summary>
    public void Layout() => T.Step();

    public void Dispose() => T.Dispose();
}

public class ButtonTests
{
    /// <summary>
    /// Only the first case has both conditions for a click. The release point for "off" is (600,
    /// 900), well outside the button, which spans 100 to 300 across and 100 to 160 up.
    /// </summary>
    [Theory]
    // where the release lands, whether the button takes input, whether it counts as a click
    [InlineData("on", true, 1)]
    [InlineData("off", true, 0)]
    [InlineData("on", false, 0)]
    public void A_press_and_release_over_an_interactive_button_is_one_click(string release, bool interactable, int clicks)
    {
        using var f = new WidgetFixture();
        var button = UiBuilder.CreateButton(f.Canvas.Transform, "Go", "Go").Place(new(100, 100), new(200, 60));
        button.Interactable = interactable;
        int n = 0;
        button.OnClickAsObservable().Subscribe(_ => n++);
        f.Layout();

        f.Ui.PointerDown(button.Center());
        // A button that takes no input must not even enter the pressed state, so this is compared
        // with the flag and not simply with true.
        Assert.Equal(interactable, button.IsPressed);
        f.Ui.PointerUp(release == "on" ? button.Center() : new Vector2(600, 900));
        Assert.Equal(clicks, n);
        // The press is over after the release wherever it landed; a button left pressed would look
        // held down after a cancelled click.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Click_by_hand_reports_like_the_pointer_and_an_inactive_button_takes_neither()
    {
        using var f = new WidgetFixture();
        var button = UiBuilder.CreateButton(f.Canvas.Transform, "Go", "Go").Place(new(100, 100), new(200, 60));
        int n = 0;
        button.OnClickAsObservable().Subscribe(_ => n++);
        f.Layout();
        button.Click();
        Assert.Equal(1, n);

        // From here neither route may count: Click() called by code and a pointer click at the
        // button's old centre (200, 130) both leave n at 1, and the hit test finds nothing there.
        button.GameObject.SetActive(false);
        button.Click();
        f.Ui.Click(new Vector2(200, 130));
        Assert.Equal(1, n);
        Assert.Null(f.Ui.HitTest(new Vector2(200, 130)));
    }

    /// <summary>
    /// The rectangles overlap on purpose. At x = 120 only "under" is hit, at 200 both siblings are
    /// and the later one wins, and at 300 "over" and "onTop" compete and the canvas with sorting
    /// order 5 wins.
    /// </summary>
    [Fact]
    public void The_widget_drawn_last_takes_the_click_later_siblings_and_higher_canvases_first()
    {
        using var f = new WidgetFixture();
        var under = UiBuilder.CreateButton(f.Canvas.Transform, "Under", "Under").Place(new(100, 100), new(200, 60));
        var over = UiBuilder.CreateButton(f.Canvas.Transform, "Over", "Over").Place(new(150, 110), new(200, 60));
        var top = UiBuilder.CreateCanvas("Top", f.T.Scene, sortingOrder: 5);
        var onTop = UiBuilder.CreateButton(top.Transform, "OnTop", "OnTop").Place(new(280, 100), new(100, 60));
        var low = UiBuilder.CreateCanvas("Low", f.T.Scene, sortingOrder: -5);
        // This button fills the whole 720×1280 canvas but is drawn lowest, so it answers only at
        // points that no other button covers, such as (600, 1000).
        UiBuilder.CreateButton(low.Transform, "Below", "Below").Place(new(0, 0), new(720, 1280));
        f.Layout();

        Assert.Same(under, f.Ui.HitTest(new Vector2(120, 130)));
        Assert.Same(over, f.Ui.HitTest(new Vector2(200, 130)));
        Assert.Same(onTop, f.Ui.HitTest(new Vector2(300, 130)));
        Assert.Equal("Below", f.Ui.HitTest(new Vector2(600, 1000))!.Name);

        // a canvas drawn by a camera on a plane in front of it takes no pointer input
        var cam = new GameObject("Cam", f.T.Scene).AddComponent<Engine.Rendering.Camera>();
        top.RenderMode = RenderMode.ScreenSpaceCamera;
        top.WorldCamera = cam;
        // The same point gave onTop before the change of render mode. Now the top canvas is
        // skipped and the hit falls through to the next widget under it.
        Assert.Same(over, f.Ui.HitTest(new Vector2(300, 130)));
    }

    [Fact]
    public void Hover_follows_the_pointer_and_a_destroyed_pressed_button_is_forgotten()
    {
        using var f = new WidgetFixture();
        var button = UiBuilder.CreateButton(f.Canvas.Transform, "Go", "Go").Place(new(100, 100), new(200, 60));
        f.Layout();
        f.Ui.PointerMove(button.Center());
        Assert.True(button.IsHovered);
        f.Ui.PointerMove(new Vector2(10, 10));
        Assert.False(button.IsHovered);

        // The button is destroyed between press and release. UiEvents must drop its reference
        // straight away, without a frame step, and the later release must run without throwing.
        f.Ui.PointerDown(button.Center());
        EngineObject.Destroy(button.GameObject);
        Assert.Null(f.Ui.Pressed);
        f.Ui.PointerUp(new Vector2(200, 130));
    }
}

public class DropdownTests
{
    /// <summary>
    /// Builds a laid-out dropdown with entries "Item1" to "ItemN", so the entry at index i reads
    /// "Item" + (i + 1). The list of changes is subscribed after the entries are added and so holds
    /// only what the test itself causes. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (WidgetFixture, Dropdown, List<int>) Make(int options, float y = 900)
    {
        var f = new WidgetFixture();
        var d = UiBuilder.CreateDropdown(f.Canvas.Transform, "Choice").Place(new(100, y), new(300, 50));
        d.AddOptions(Enumerable.Range(1, options).Select(i => "Item" + i));
        var changes = new List<int>();
        d.OnValueChanged.Subscribe(changes.Add);
        f.Layout();
        return (f, d, changes);
    }

    /// <summary>
    /// With five entries the valid range is 0 to 4. Setting 99 is cut to 4 and reported as 4, not
    /// 99; setting -3 is cut to 0, which is already the value, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(-3, 0, null)]
    [InlineData(99, 4, 4)]
    [InlineData(0, 0, null)]
    public void The_value_is_kept_within_the_entries_and_only_a_change_is_reported(int set, int expected, int? reported)
    {
        var (f, d, changes) = Make(5);
        using var _ = f;
        d.Value = set;
        Assert.Equal(expected, d.Value);
        // A null in the reported column means that no report is expected, so it is turned into an
        // empty array for the comparison.
        Assert.Equal(reported is { } r ? new[] { r } : Array.Empty<int>(), changes);
        Assert.Equal("Item" + (expected + 1), d.CaptionLabel!.Text);
    }

    [Fact]
    public void Clearing_the_entries_returns_the_choice_to_the_first_without_a_report()
    {
        var (f, d, changes) = Make(5);
        using var _ = f;
        d.Value = 3;
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Empty(d.Options);
        Assert.Null(d.SelectedText());
        Assert.Equal("", d.CaptionLabel!.Text);
        // Only the 3 set earlier is listed: the fall back to 0 made by ClearOptions happens
        // silently.
        Assert.Equal(new[] { 3 }, changes);
        d.Value = 2;   // no entries: stays at 0
        Assert.Equal(0, d.Value);
    }

    [Fact]
    public void A_click_opens_the_list_a_click_on_an_entry_chooses_it_and_a_click_elsewhere_closes_it()
    {
        var (f, d, changes) = Make(5);
        using var _ = f;
        f.Ui.Click(d.Center());
        Assert.True(d.IsExpanded);
        Assert.Same(d, f.Ui.Expanded);

        // the list opens below: entry 2 is the third row under the dropdown
        var third = d.GetOptionRect(2);
        // Rows are as high as the dropdown, 50. With the dropdown at y = 900 the rows start at
        // 850, 800 and 750, so entry 2 is at 900 - 3 * 50 = 750.
        Assert.Equal(d.GetRect().Y - 3 * 50, third.Y, 3);
        f.Ui.Click(third.Center);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Item3", d.CaptionLabel!.Text);

        f.Ui.Click(d.Center());
        // This point is outside both the dropdown and its list, so the list closes and the choice
        // made before stays, with no second report.
        f.Ui.Click(new Vector2(650, 200));
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, changes);

        // a press elsewhere while open is taken by the list: the button under it is not clicked
        var button = UiBuilder.CreateButton(f.Canvas.Transform, "B", "B").Place(new(500, 100), new(100, 50));
        int clicks = 0;
        button.OnClickAsObservable().Subscribe(_ => clicks++);
        f.Layout();
        f.Ui.Click(d.Center());
        // The first click on the button only closes the list. With the list gone, the second one
        // reaches the button, which takes the count from 0 to 1.
        f.Ui.Click(button.Center());
        Assert.Equal(0, clicks);
        f.Ui.Click(button.Center());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_long_list_shows_a_window_of_entries_that_scrolls_and_opens_above_without_room_below()
    {
        var (f, d, changes) = Make(40, y: 200);
        using var _ = f;
        // The choice is set silently, so that the only change in the list at the end is the one
        // made by clicking. Show must then scroll until entry 30 is inside the window.
        d.SetValueWithoutNotify(30);
        d.Show();
        Assert.Equal(8, d.VisibleCount());
        Assert.InRange(30, d.ScrollOffset, d.ScrollOffset + 7);
        // no room for 8 rows of 50 below y = 200: the list opens above
        Assert.True(d.GetListRect().Y >= d.GetRect().YMax);
        // Entries outside the visible window have no place on screen and get an empty rectangle;
        // the one just before the offset is the nearest such entry.
        Assert.Equal(default, d.GetOptionRect(d.ScrollOffset - 1));

        f.Ui.Scroll(-20f);   // towards the end
        // With 40 entries and 8 rows the last possible offset is 40 - 8 = 32, so the large scroll
        // is stopped there. The Up key then moves the window back by one row.
        Assert.Equal(32, d.ScrollOffset);
        f.Ui.Key(UiKey.Up);
        Assert.Equal(31, d.ScrollOffset);
        // At offset 31 the window shows entries 31 to 38, so 38 is the last one that can be
        // clicked.
        f.Ui.Click(d.GetOptionRect(38).Center);
        Assert.Equal(38, d.Value);
        Assert.Equal(new[] { 38 }, changes);
    }

    [Fact]
    public void An_inactive_or_disabled_dropdown_does_not_open()
    {
        var (f, d, _) = Make(3);
        using var __ = f;
        // While Interactable is false, both ways of opening are refused: the pointer click and the
        // call to Show.
        d.Interactable = false;
        f.Ui.Click(d.Center());
        d.Show();
        Assert.False(d.IsExpanded);
        d.Interactable = true;
        d.Show();
        // Deactivating an open dropdown closes its list, and Choose has no effect while it is
        // inactive, so the value stays at 0.
        d.GameObject.SetActive(false);
        Assert.False(d.IsExpanded);
        d.Choose(1);
        Assert.Equal(0, d.Value);
    }
}

public class SliderTests
{
    /// <summary>
    /// Each slider starts from 0.4. The last two rows show that NaN and infinity are ignored and
    /// leave the old value, whereas a finite value outside the range is moved to the nearest end,
    /// as 2 becomes 1.
    /// </summary>
    [Theory]
    // min, max, whole numbers, value set, value kept
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0.5f, 2f, false, 0f, 0.5f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, float.NaN, 0.4f)]
    [InlineData(0f, 1f, false, float.PositiveInfinity, 0.4f)]
    public void The_value_stays_in_range_and_whole_when_asked(float min, float max, bool whole, float set, float kept)
    {
        using var f = new WidgetFixture();
        var s = UiBuilder.CreateSlider(f.Canvas.Transform, "S", min, max, 0.4f);
        // Set before the value, since the test is about how a new value is rounded: 3.6 becomes 4.
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(kept, s.Value, 4);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_under_the_pointer_and_report_each_change()
    {
        using var f = new WidgetFixture();
        var s = UiBuilder.CreateSlider(f.Canvas.Transform, "S", 0f, 2f, 1f).Place(new(100, 100), new(400, 40));
        var values = new List<float>();
        s.OnValueChanged.Subscribe(values.Add);
        f.Layout();

        // The slider spans x = 100 to 500 for values 0 to 2, so the value is (x - 100) / 400 * 2:
        // 200 gives 0.5 and 400 gives 1.5. At x = 900 the result is held at the maximum, 2.
        f.Ui.PointerDown(new Vector2(200, 120));
        f.Ui.PointerMove(new Vector2(400, 500));   // dragging goes on off the slider
        f.Ui.PointerMove(new Vector2(900, 120));
        f.Ui.PointerUp(new Vector2(900, 120));
        f.Ui.PointerMove(new Vector2(100, 120));   // released: moving changes nothing

        // Three values for five pointer calls: the release at x = 900 finds the value already at
        // 2, and the move after it no longer belongs to a drag.
        Assert.Equal(new[] { 0.5f, 1.5f, 2f }, values);
        s.SetValueWithoutNotify(0.1f);
        Assert.Equal(3, values.Count);
        // The silent set still moves the slider: 0.1 in a range of 0 to 2 is 0.05 of the way.
        Assert.Equal(0.05f, s.NormalizedValue, 4);
    }

    [Fact]
    public void A_drag_commits_its_value_once_on_release_and_a_change_by_code_at_once()
    {
        using var f = new WidgetFixture();
        var s = UiBuilder.CreateSlider(f.Canvas.Transform, "S", 0f, 2f, 1f).Place(new(100, 100), new(400, 40));
        var committed = new List<float>();
        s.OnValueCommitted.Subscribe(committed.Add);
        f.Layout();

        f.Ui.PointerDown(new Vector2(200, 120));
        f.Ui.PointerMove(new Vector2(300, 120));
        f.Ui.PointerMove(new Vector2(400, 120));
        // The drag has already passed 0.5 and 1 and stands at 1.5, but nothing is committed while
        // the pointer is down.
        Assert.Empty(committed);
        f.Ui.PointerUp(new Vector2(400, 120));
        Assert.Equal(new[] { 1.5f }, committed);

        f.Ui.PointerDown(new Vector2(200, 120));   // away and back: the value the press found
        f.Ui.PointerMove(new Vector2(100, 120));
        f.Ui.PointerMove(new Vector2(400, 120));
        f.Ui.PointerUp(new Vector2(400, 120));
        // The second drag runs through 0.5 and 0 and ends on 1.5, the value before its press. A
        // commit compares the two ends of the drag, so there is none here.
        Assert.Equal(new[] { 1.5f }, committed);

        s.Value = 0.25f;
        Assert.Equal(new[] { 1.5f, 0.25f }, committed);
    }
}

public class TextBoxTests
{
    /// <summary>
    /// Returns a laid-out box with the lists of its reported changes and finished edits. A limit of
    /// 0 means no limit, as the cases with "Hello" show. The caller disposes the fixture.
    /// </summary>
    private static (WidgetFixture, TextBox, List<string>, List<string>) Make(bool multiline = false, int limit = 0)
    {
        var f = new WidgetFixture();
        var box = UiBuilder.CreateTextBox(f.Canvas.Transform, "Box", "Type here").Place(new(100, 300), new(400, 60));
        box.Multiline = multiline;
        box.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        box.OnValueChanged.Subscribe(changes.Add);
        box.OnEndEdit.Subscribe(ends.Add);
        f.Layout();
        return (f, box, changes, ends);
    }

    /// <summary>
    /// The emoji in the last case takes two UTF-16 units. After "ab" it would need four where three
    /// are allowed, and it is left out whole, because keeping one unit would leave half a surrogate
    /// pair in the text.
    /// </summary>
    [Theory]
    [InlineData("Hello", false, 0, "Hello")]
    [InlineData("a\tb\u0007c", false, 0, "abc")]
    [InlineData("line\nnext", false, 0, "linenext")]
    [InlineData("line\nnext", true, 0, "line\nnext")]
    [InlineData("abcdef", false, 4, "abcd")]
    [InlineData("ab\U0001F600", false, 3, "ab")]
    public void Typed_text_is_added_at_the_end_without_control_characters_and_within_the_limit(string typed, bool multiline, int limit, string expected)
    {
        var (f, box, changes, _) = Make(multiline, limit);
        using var _ = f;
        f.Ui.Click(box.Center());
        f.Ui.TextInput(typed);
        Assert.Equal(expected, box.Text);
        // A single TextInput call gives a single report with the filtered text, not one for each
        // character.
        Assert.Equal(new[] { expected }, changes);
    }

    [Fact]
    public void Only_the_focused_box_takes_keys_and_a_press_elsewhere_ends_the_edit()
    {
        var (f, box, changes, ends) = Make();
        using var _ = f;
        f.Ui.TextInput("lost");
        Assert.Equal("", box.Text);

        f.Ui.Click(box.Center());
        Assert.True(box.IsFocused);
        f.Ui.TextInput("Hi\U0001F600");
        // One Backspace takes away both UTF-16 units of the emoji, leaving "Hi" and no broken
        // half.
        f.Ui.Key(UiKey.Backspace);
        Assert.Equal("Hi", box.Text);
        f.Ui.Click(new Vector2(650, 1200));
        Assert.False(box.IsFocused);
        Assert.Equal(new[] { "Hi" }, ends);
        // This key comes after the focus is lost, so the list below still ends with "Hi" and has
        // no "H".
        f.Ui.Key(UiKey.Backspace);
        Assert.Equal(new[] { "Hi\U0001F600", "Hi" }, changes);
    }

    [Theory]
    [InlineData(false, "Hi", 1)]
    [InlineData(true, "Hi\n", 0)]
    public void Enter_ends_a_one_line_edit_and_breaks_the_line_of_a_multi_line_box(bool multiline, string text, int endEdits)
    {
        var (f, box, _, ends) = Make(multiline);
        using var __ = f;
        box.Focus();
        f.Ui.TextInput("Hi");
        f.Ui.Key(UiKey.Enter);
        Assert.Equal(text, box.Text);
        // Counted before Escape is sent, so the number speaks for Enter alone.
        Assert.Equal(endEdits, ends.Count);
        f.Ui.Key(UiKey.Escape);
        Assert.False(box.IsFocused);
    }

    [Fact]
    public void Setting_the_text_reports_a_change_once_and_a_second_box_takes_the_focus_away()
    {
        var (f, box, changes, ends) = Make(limit: 5);
        using var _ = f;
        // Cut to five characters, this becomes "Hello" and is reported. The next line sets the
        // same text and so reports nothing, and the silent set adds nothing either.
        box.Text = "Hello world";
        box.Text = "Hello";
        box.SetTextWithoutNotify("quiet");
        Assert.Equal(new[] { "Hello" }, changes);

        var other = UiBuilder.CreateTextBox(f.Canvas.Transform, "Other").Place(new(100, 500), new(400, 60));
        f.Layout();
        box.Focus();
        f.Ui.Click(other.Center());
        Assert.True(other.IsFocused);
        Assert.False(box.IsFocused);
        Assert.Same(other, f.Ui.Focused);
        // The end of the edit reports the text the box holds at that moment, even though it was
        // set silently and never typed.
        Assert.Equal(new[] { "quiet" }, ends);
    }
}

public class UiObservablesTests
{
    [Fact]
    public void Value_streams_start_with_the_current_value_for_each_subscriber()
    {
        using var f = new WidgetFixture();
        var slider = UiBuilder.CreateSlider(f.Canvas.Transform, "S", 0f, 10f, 3f);
        var box = UiBuilder.CreateTextBox(f.Canvas.Transform, "B");
        // Set without a report before anyone subscribes, yet the stream must still open with
        // "draft": the first item is read from the box, not replayed from past changes.
        box.SetTextWithoutNotify("draft");
        var values = new List<float>();
        var texts = new List<string>();
        using var a = slider.OnValueChangedAsObservable().Subscribe(values.Add);
        using var b = box.OnValueChangedAsObservable().Subscribe(texts.Add);
        slider.Value = 7f;
        box.Text = "sent";
        var late = new List<float>();
        using var c = slider.OnValueChangedAsObservable().Subscribe(late.Add);

        Assert.Equal(new[] { 3f, 7f }, values);
        Assert.Equal(new[] { "draft", "sent" }, texts);
        // The late subscriber gets only the present value, 7, and none of the history.
        Assert.Equal(new[] { 7f }, late);
    }
}

public class UiEventsAllocationTests
{
    [Fact]
    public void Pointer_moves_and_hit_tests_allocate_nothing_in_steady_state()
    {
        using var f = new WidgetFixture();
        for (int i = 0; i < 10; i++)
            UiBuilder.CreateButton(f.Canvas.Transform, "B" + i, "B" + i).Place(new(20, 20 + i * 70), new(300, 60));
        var d = UiBuilder.CreateDropdown(f.Canvas.Transform, "D").Place(new(400, 100), new(250, 60));
        d.AddOptions(new[] { "a", "b" });
        f.Layout();
        // The points cover the first button, the dropdown, empty canvas and the sixth button, so
        // the hover keeps changing from one target to another. Each hit test uses the point after
        // the one just moved to.
        var points = new[] { new Vector2(100, 50), new Vector2(500, 130), new Vector2(700, 1200), new Vector2(100, 400) };

        void Run()
        {
            for (int k = 0; k < 100; k++)
            {
                f.Ui.PointerMove(points[k % points.Length]);
                f.Ui.HitTest(points[(k + 1) % points.Length]);
            }
        }

        // A first pass lets one-time allocations, such as growing buffers and JIT work, happen
        // before the measurement. The counter covers the current thread only.
        Run();
        f.Layout();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
