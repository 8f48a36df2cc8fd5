/*
 * Checks the UI widgets the way a player meets them, with pointer, wheel and key input fed to a
 * fixture and then read back from the widget. A test builds its widgets inside the UiFixture
 * callback, queues input on ui.Input and calls ui.Frame, since queued input reaches a widget only
 * when a frame runs. Listeners collect the notifications into lists, so a test can check how many
 * changes were reported and in which order, not just the final state. Positions are pixels on a
 * screen whose centre is (960, 540), with y growing upwards. Several tests carry state from one
 * step to the next, so the order of their steps matters.
 */
using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Widgets created at offset (0, 0) on the canvas lie under this point, so a press here hits
    /// them. A widget created at offset (0, -100) is hit at Centre + (0, -100).
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void SliderWithWholeNumbersRoundsPointerAndCodeValuesAndNotifiesOnChangesOnly()
    {
        // Assigned inside the fixture callback, which must have run before the first assertion
        // reads it.
        Slider slider = null!;
        var seen = new List<float>();
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            // 600 wide, handle 40: the handle slides over 560 pixels centred on the screen.
            slider = UiFactory.CreateSlider(e, "Slider", canvas.Transform, Vector2.Zero, new Vector2(600, 40), 0, 10, 2, wholeNumbers: true);
            // Added after the slider has been created with the value 2, so the list holds only
            // later changes.
            slider.OnValueChanged.AddListener(seen.Add);
        });
        Assert.Equal(2f, slider.Value);

        // 0.33 of the way along is 3.3, rounded to 3.
        ui.Input.TouchDown(0, new Vector2(960 - 280 + 0.33f * 560, 540));
        ui.Frame();
        Assert.Equal(3f, slider.Value);
        // Dragging past the end clamps at the maximum; the slider drags from the first movement.
        ui.Input.TouchMove(0, new Vector2(960 - 280 + 0.36f * 560, 545));
        // 0.36 of the way along is 3.6, which rounds to 4. The 5 pixels of vertical movement play
        // no part in the value.
        ui.Frame();
        Assert.Equal(4f, slider.Value);
        // The handle's travel ends at 960 + 280 = 1240, so x = 1900 is far beyond it and the value
        // stops at 10.
        ui.Input.TouchMove(0, new Vector2(1900, 540));
        ui.Frame();
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(10f, slider.Value);
        // Three entries for three changes: lifting the finger at the end adds none.
        Assert.Equal(new[] { 3f, 4f, 10f }, seen);

        // 6.6 rounds to 7 and is reported; 7.2 also rounds to 7, so nothing changes and nothing is
        // reported; -5 is clamped to 0 and reported. The silent setter then moves the value to 5
        // without touching the list.
        slider.Value = 6.6f;
        slider.Value = 7.2f;
        slider.Value = -5f;
        slider.SetValueWithoutNotify(5f);
        Assert.Equal(new[] { 3f, 4f, 10f, 7f, 0f }, seen);
        Assert.Equal(0.5f, slider.NormalizedValue, 4);
        // The handle sits at the value.
        Assert.Equal(new Vector2(0.5f, 0f), slider.HandleRect!.AnchorMin);
        // Lowering the maximum below the current value of 5 pulls the value down with it.
        slider.MaxValue = 4f;
        Assert.Equal(4f, slider.Value);
    }

    /// <summary>
    /// Each row is content type, character limit, typed text and expected text; a limit of 0 cuts
    /// nothing. A character is judged against what the field already holds: a minus is kept only at
    /// the start, so "-12a3-4" gives "-1234" and "5-" gives "5". A decimal takes either a dot or a
    /// comma, but just one of them, so in "-1.5,2x." the comma, the letter and the last dot are
    /// dropped. The name case loses its digit but keeps the space before it.
    /// </summary>
    public static TheoryData<ContentType, int, string, string> TypedCases => new()
    {
        { ContentType.Standard, 0, "Olá, São Paulo!", "Olá, São Paulo!" },
        { ContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { ContentType.IntegerNumber, 0, "5-", "5" },
        { ContentType.DecimalNumber, 0, "-1.5,2x.", "-1.52" },
        { ContentType.DecimalNumber, 0, "49,99", "49,99" },
        { ContentType.Alphanumeric, 0, "ab-c 1!é", "abc1" },
        { ContentType.Name, 0, "João d'Ávila 2", "João d'Ávila " },
        { ContentType.EmailAddress, 0, "a b@c.com", "ab@c.com" },
        { ContentType.Pin, 0, "12ab34", "1234" },
        { ContentType.Standard, 5, "abcdefgh", "abcde" },
        { ContentType.IntegerNumber, 3, "12345", "123" },
    };

    [Theory]
    [MemberData(nameof(TypedCases))]
    public void InputFieldAcceptsOnlyWhatItsContentTypeAndLimitAllow(ContentType type, int limit, string typed, string expected)
    {
        InputField field = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            field = UiFactory.CreateInputField(e, "Field", canvas.Transform, "…", Vector2.Zero, new Vector2(600, 60), type, limit);
        });
        // The field takes typed characters only once it has the focus, so the click has to come
        // before the typing.
        ui.Click(Centre);
        Assert.True(field.IsFocused);
        // Typed one character per frame, as a keyboard delivers them.
        foreach (char c in typed)
        {
            ui.Input.Type(c.ToString());
            ui.Frame();
        }
        Assert.Equal(expected, field.Text);
    }

    // A one-line field typed past its edge aligns its text to the right while the caret is at the end; it used to put
    // back the alignment it first saw for ever after, undoing the owner's later choice (and giving it to another label).
    [Fact]
    public void InputFieldTypedPastItsEdgeGivesBackTheAlignmentItsOwnerSetLast()
    {
        InputField field = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            field = UiFactory.CreateInputField(e, "Field", canvas.Transform, "", Vector2.Zero, new Vector2(200, 60));
        });
        // The same label object is followed through both rounds of editing, because the alignment
        // is changed on it directly.
        var label = field.TextComponent!;
        // Leaves the field focused, with the caret at the end of a line wider than the 200 pixel
        // field. End is tapped first because the click may leave the caret elsewhere in text from
        // an earlier round, and the right alignment depends on the caret being at the end.
        void TypePastTheEdge()
        {
            ui.Click(Centre);
            ui.Input.Tap(Key.End);
            ui.Frame();
            ui.Input.Type(" uma linha bem mais comprida que o campo");
            ui.Frame();
        }
        // Enter submits and drops the focus, which is the moment the owner's alignment must come
        // back.
        void EndEditing()
        {
            ui.Input.Tap(Key.Enter);
            ui.Frame();
        }
        var first = label.Alignment;
        TypePastTheEdge();
        // The formula treats the anchors as rows of three: left, centre, right. Dividing and
        // multiplying by 3 drops the column and keeps the row, and adding 2 picks the right
        // column; an anchor of 4 becomes 4 / 3 * 3 + 2 = 5.
        Assert.Equal((TextAnchor)((int)first / 3 * 3 + 2), label.Alignment);
        EndEditing();
        Assert.Equal(first, label.Alignment);

        // Changed between two edits, so this, and not the alignment seen in the first round, is
        // what the second round has to give back.
        label.Alignment = TextAnchor.UpperCenter;
        TypePastTheEdge();
        Assert.Equal(TextAnchor.UpperRight, label.Alignment);
        EndEditing();
        Assert.Equal(TextAnchor.UpperCenter, label.Alignment);

        // Another label shown in the field keeps its own too.
        var other = UiFactory.CreateLabel(ui.Engine, "Outro", field.Transform, "", Vector2.Zero, new Vector2(180, 50), 24f, TextAnchor.LowerLeft, Color.White);
        // Without wrapping the long text stays on one line and really runs past the edge.
        other.Wrap = false;
        field.TextComponent = other;
        TypePastTheEdge();
        Assert.Equal(TextAnchor.LowerRight, other.Alignment);
        EndEditing();
        Assert.Equal(TextAnchor.LowerLeft, other.Alignment);
        // The label that was replaced must not receive the alignment of the one that took its
        // place.
        Assert.Equal(TextAnchor.UpperCenter, label.Alignment);
    }

    // The last letters typed in the frame Enter went down in were dropped from the line submitted.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InputFieldSubmitsWhatWasTypedOrPastedInTheFrameOfTheEnter(bool paste)
    {
        InputField field = null!;
        var submitted = new List<string>();
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            field = UiFactory.CreateInputField(e, "Field", canvas.Transform, "", Vector2.Zero, new Vector2(600, 60));
            field.OnSubmit.AddListener(submitted.Add);
        });
        ui.Click(Centre);
        // Delivered in a frame of its own, so the submitted line has to join text from an earlier
        // frame with text from the frame of the Enter.
        ui.Input.Type("mo");
        ui.Frame();
        if (paste)
        {
            ui.Engine.GetOrAddUiWorld().Clipboard.SetText("to");
            ui.Input.Press(Key.LeftControl);
            ui.Input.Tap(Key.V);
        }
        else ui.Input.Type("to");
        // No frame runs between the text and this tap, so the field sees both at once and must
        // apply the typing or the paste before it submits.
        ui.Input.Tap(Key.Enter);
        ui.Frame();
        // Runs in both cases, though only the paste case pressed the key.
        ui.Input.Release(Key.LeftControl);
        Assert.Equal(["moto"], submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void InputFieldEditsWithKeysPastesWithinTheLimitAndBlocksGameKeysWhileFocused()
    {
        InputField field = null!;
        var ended = new List<string>();
        var submitted = new List<string>();
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            field = UiFactory.CreateInputField(e, "Field", canvas.Transform, "Nome", Vector2.Zero, new Vector2(600, 60), characterLimit: 8);
            field.OnEndEdit.AddListener(ended.Add);
            field.OnSubmit.AddListener(submitted.Add);
        });
        var input = ui.Engine.Input;
        // W goes down before the field has the focus and stays down across the click, so the same
        // held key can be checked on both sides of the change.
        ui.Input.Press(Key.W);
        ui.Frame();
        Assert.True(input.GameKey(Key.W));

        ui.Click(Centre);
        Assert.True(input.TextFocus);
        // Focus hides the key from GameKey only; GetKey goes on reporting the physical state.
        Assert.False(input.GameKey(Key.W));
        Assert.True(input.GetKey(Key.W));
        ui.Input.Release(Key.W);

        ui.Input.Type("moto");
        ui.Frame();
        Assert.Equal("moto", field.Text);
        Assert.False(field.Placeholder!.Enabled);
        // Left moves the caret from 4 to 3, so Backspace removes the "t" and leaves "moo" with the
        // caret at 2.
        ui.Input.Tap(Key.Left);
        ui.Frame();
        ui.Input.Tap(Key.Backspace);
        ui.Frame();
        Assert.Equal("moo", field.Text);
        Assert.Equal(2, field.CaretPosition);

        // Paste at the caret, cut to the limit of 8.
        ui.Engine.GetOrAddUiWorld().Clipboard.SetText("123456789");
        // Control stays down through the paste, the select all and the copy, so the taps of A and
        // C below are shortcuts and not letters.
        ui.Input.Press(Key.LeftControl);
        ui.Input.Tap(Key.V);
        ui.Frame();
        // "moo" uses 3 of the 8 characters, so the first 5 of the pasted 9 go in between "mo" and
        // "o".
        Assert.Equal("mo12345o", field.Text);
        // Select all and copy.
        ui.Input.Tap(Key.A);
        ui.Frame();
        ui.Input.Tap(Key.C);
        ui.Frame();
        ui.Input.Release(Key.LeftControl);
        Assert.Equal("mo12345o", ui.Engine.GetOrAddUiWorld().Clipboard.GetText());
        // Everything is still selected after the copy, so the typed text replaces the whole
        // content instead of adding to it.
        ui.Input.Type("Zé");
        ui.Frame();
        Assert.Equal("Zé", field.Text);

        ui.Input.Tap(Key.Enter);
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.False(input.TextFocus);
        // One Enter raises both events, once each and with the same text.
        Assert.Equal(new[] { "Zé" }, submitted);
        Assert.Equal(new[] { "Zé" }, ended);

        // Escape restores the text the field had when it took the focus.
        ui.Click(Centre);
        ui.Input.Type("xyz");
        ui.Frame();
        ui.Input.Tap(Key.Escape);
        ui.Frame();
        Assert.Equal("Zé", field.Text);
        // Cancelling with Escape still counts as the end of an edit and raises OnEndEdit.
        Assert.Equal(2, ended.Count);

        // Clicking elsewhere ends editing too.
        ui.Click(Centre);
        // The field covers x 660 to 1260 and y 510 to 570, so (50, 50) is well outside it.
        ui.Click(new Vector2(50, 50));
        Assert.False(field.IsFocused);
        Assert.Equal(3, ended.Count);

        // Text set by code keeps the limit.
        field.Text = "abcdefghijkl";
        Assert.Equal("abcdefgh", field.Text);
    }

    [Fact]
    public void ScrollViewNormalisedPositionFollowsTheContentAndStaysWithinTheEdges()
    {
        ScrollRect scroll = null!;
        RectTransform content = null!;
        var changes = new List<Vector2>();
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            // Viewport 300 - 2 x 4 = 292 high; content 10 x 50 + 9 x 8 + 12 = 584 high, so 292 are hidden.
            scroll = UiFactory.CreateScrollView(e, "List", canvas.Transform, Vector2.Zero, new Vector2(400, 300), out content);
            for (int i = 0; i < 10; i++)
                UiFactory.CreateImage(e, $"Item {i}", content.Transform, Vector2.Zero, new Vector2(100, 50), Color.Blue);
            // Without inertia the content stops where the wheel or the finger leaves it, which
            // makes exact positions possible below.
            scroll.Inertia = false;
            scroll.OnValueChanged.AddListener(changes.Add);
        });
        ui.Frame();
        Assert.Equal(584f, content.Size.Y, 3);
        // 1 is the top and 0 the bottom. The content's offset is (1 - position) x 292, so 0 gives
        // 292 and 0.5 gives 146.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(292f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(146f, content.AnchoredPosition.Y, 3);

        // The wheel towards the user scrolls down (content up), and never past the bottom.
        ui.Input.MoveMouse(Centre);
        ui.Input.Scroll(-1);
        ui.Frame();
        // One wheel notch moves the content by 40 pixels.
        Assert.Equal(146f + 40f, content.AnchoredPosition.Y, 3);
        // Twenty notches would be 800 pixels, but only 292 - 186 = 106 are left, so the content
        // stops at the bottom.
        ui.Input.Scroll(-20);
        ui.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);

        // Dragging down by 100 pixels shows 100 pixels more of the top.
        ui.Input.TouchDown(0, Centre);
        ui.Frame();
        ui.Input.TouchMove(0, Centre + new Vector2(0, -100));
        ui.Frame();
        ui.Input.TouchUp(0);
        ui.Frame();
        // The drag starts from the bottom offset of 292, and 292 - 100 = 192. The position is then
        // 1 - 192 / 292 = 100 / 292, about 0.342.
        Assert.Equal(192f, content.AnchoredPosition.Y, 3);
        Assert.Equal(100f / 292f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(100f / 292f, changes[^1].Y, 3);

        // Removing items shrinks the content; it settles against the top.
        for (int i = 0; i < 7; i++) content.Transform.GetChild(i).SceneObject.SetActive(false);
        // Three items stay active: 3 x 50 + 2 x 8 + 12 = 178 high, less than the 292 of the
        // viewport. Nothing is left to scroll, so the old offset of 192 has to return to 0 in this
        // frame.
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        Toggle a = null!, b = null!;
        var aChanges = new List<bool>();
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var group = canvas.SceneObject.AddComponent<ToggleGroup>();
            a = UiFactory.CreateToggle(e, "A", canvas.Transform, "A", new Vector2(0, 100), new Vector2(300, 50), isOn: true);
            b = UiFactory.CreateToggle(e, "B", canvas.Transform, "B", new Vector2(0, -100), new Vector2(300, 50));
            a.Group = group;
            b.Group = group;
            // Added once both toggles are in the group, so the list shows only what the clicks
            // cause.
            a.OnValueChanged.AddListener(aChanges.Add);
        });
        Assert.True(a.Graphic!.Enabled);
        Assert.False(b.Graphic!.Enabled);
        // Only B is clicked; A goes off through the shared group and still reports its change,
        // once.
        ui.Click(Centre + new Vector2(0, -100));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal(new[] { false }, aChanges);
        // The one that is on cannot be switched off by clicking it again.
        ui.Click(Centre + new Vector2(0, -100));
        Assert.True(b.IsOn);
    }
}
