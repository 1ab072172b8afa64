/*
 * Tests the text field from the user's side: focus by tap, editing at the caret, filtering, end of
 * edit, caret blink and scrolling. Each test gets a scene and a field from Field, sends keys, text
 * and taps through the host, and reads the field back. Typed text reaches the field only while it
 * has focus, so tests that type first click it. Those that measure positions settle the scene
 * beforehand, since the text and caret rectangles come from layout.
 */
namespace Halvo.Engine.Tests.Widgets;

public class InputFieldTest
{
    static (WidgetScene, InputField) Field(ContentType type = ContentType.Standard)
    {
        var s = new WidgetScene();
        var f = Ui.InputField(s.Box("Field", 800, Design.Size.FieldHeight, 0, 300), "Your name", type);
        // A second target well below the field, for taps that should take the focus away.
        s.Box("Elsewhere", 400, 200, 0, -400).AddComponent<Image>();
        s.Host.Frame();
        return (s, f);
    }

    [Fact]
    public void Typing_goes_in_only_after_a_tap_focuses_the_field()
    {
        var (s, f) = Field();
        s.Host.Type("ignored");
        Assert.Equal("", f.Text);

        s.Host.Click("Field");
        Assert.True(f.IsFocused);
        s.Host.Type("Léa");
        Assert.Equal("Léa", f.Text);
        // Text is the stored value and TextComponent.Value is what is drawn; they match here but
        // differ in password mode.
        Assert.Equal("Léa", f.TextComponent!.Value);
        Assert.False(f.Placeholder!.Enabled);
    }

    /// <summary>
    /// The caret starts after the typed text. In "Left Delete Delete Backspace" it stands before
    /// the o, the first Delete removes it, the second finds nothing to its right, and Backspace
    /// takes an l, leaving "Hel". An emoji fills two UTF-16 units, but one arrow, Backspace or
    /// Delete must treat it as a single character.
    /// </summary>
    [Theory]
    [InlineData("Hello", "Backspace", "Hell")]
    [InlineData("Hello", "Left Left X", "HelXlo")]
    [InlineData("Hello", "Home Delete", "ello")]
    [InlineData("Hello", "Home Right Backspace End !", "ello!")]
    [InlineData("Hello", "Left Delete Delete Backspace", "Hel")]
    [InlineData("", "Backspace Delete Left", "")]
    [InlineData("a😊b", "Left Backspace", "ab")]
    [InlineData("a😊b", "Home Right Delete", "ab")]
    [InlineData("😊🙏", "Left X", "😊X🙏")]
    public void Keys_edit_at_the_caret(string typed, string keys, string expected)
    {
        var (s, f) = Field();
        s.Host.Click("Field");
        s.Host.Type(typed);
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Longer tokens that name a key are pressed and the rest is typed. The length check
            // keeps a token such as X as text even if a key has that name.
            if (Enum.TryParse<Key>(k, out var key) && k.Length > 1) s.Host.Press(key);
            else s.Host.Type(k);
        }
        Assert.Equal(expected, f.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Filtering comes before counting, so "1x2y3z4" with limit 3
    /// still yields three digits. A minus counts only in front, and only the first decimal mark is
    /// kept, which turns "3,5.2" into "3,52". The emoji takes two units of the limit: 3 + 2 passes
    /// 4 but fits 5.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "12a3", "123")]
    [InlineData(ContentType.IntegerNumber, 0, "-5-5", "-55")]
    [InlineData(ContentType.IntegerNumber, 0, "quinze", "")]
    [InlineData(ContentType.DecimalNumber, 0, "3,5.2", "3,52")]
    [InlineData(ContentType.Standard, 4, "123456", "1234")]
    [InlineData(ContentType.IntegerNumber, 3, "1x2y3z4", "123")]
    [InlineData(ContentType.Standard, 0, "a\tb\nc", "abc")]
    [InlineData(ContentType.Standard, 4, "abc😊", "abc")]   // no half of an emoji at the limit
    [InlineData(ContentType.Standard, 5, "abc😊", "abc😊")]
    public void Pasted_or_typed_text_is_filtered_and_limited(ContentType type, int limit, string typed, string expected)
    {
        var (s, f) = Field(type);
        f.CharacterLimit = limit;
        s.Host.Click("Field");
        s.Host.Type(typed);
        Assert.Equal(expected, f.Text);
    }

    /// <summary>
    /// Five letters fill only part of the 800 wide field, so a tap at 98 percent lies beyond the
    /// text and goes to its end.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(0.98f, 5)]
    public void A_tap_puts_the_caret_nearest_the_pointer(float across, int caret)
    {
        var (s, f) = Field();
        f.Text = "Hello";
        s.Settle();
        var area = f.TextComponent!.Node.Parent!.WorldRect;
        s.Host.ClickAt(new System.Numerics.Vector2(area.X + area.W * across, area.Center.Y));
        Assert.Equal(caret, f.CaretPosition);
        // Typing shows that the insertion point moved along with the reported caret position.
        s.Host.Type("_");
        Assert.Equal(caret == 0 ? "_Hello" : "Hello_", f.Text);
    }

    [Fact]
    public void Password_mode_shows_dots_and_keeps_the_text()
    {
        var (s, f) = Field(ContentType.Password);
        s.Host.Click("Field");
        s.Host.Type("s3cret");
        Assert.Equal("s3cret", f.Text);
        Assert.Equal("••••••", f.TextComponent!.Value);
    }

    [Fact]
    public void End_edit_is_raised_once_per_edit()
    {
        var (s, f) = Field();
        var ends = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);

        s.Host.Click("Field");
        s.Host.Type("Sam");
        s.Host.Press(Key.Enter);
        Assert.False(f.IsFocused);
        // The edit is already over, so neither the tap elsewhere nor the second Enter may report
        // it again.
        s.Host.Click("Elsewhere");
        s.Host.Press(Key.Enter);
        s.Host.Type("ignored");
        Assert.Equal(["Sam"], ends);
        Assert.Equal("Sam", f.Text);

        s.Host.Click("Field");
        s.Host.Type("!");
        s.Host.Click("Elsewhere");
        Assert.Equal(["Sam", "Sam!"], ends);

        // Hiding a focused field ends its edit too, and the text is reported although it did not
        // change.
        s.Host.Click("Field");
        f.Node.SetActive(false);
        Assert.Equal(["Sam", "Sam!", "Sam!"], ends);
    }

    [Fact]
    public void The_caret_blinks_on_a_timer_and_a_blurred_field_asks_for_nothing()
    {
        var (s, f) = Field();
        s.Host.Click("Field");
        s.Settle();
        var frames = s.Host.FramesDrawn;
        var shown = new HashSet<bool>();
        for (var i = 0; i < 120; i++) { s.Host.Frame(); shown.Add(f.CaretVisible); }

        // Two seconds at 60 frames: the caret changed three or four times, so only those frames were drawn.
        var drawn = s.Host.FramesDrawn - frames;
        // Order puts false before true and Reverse turns that round, so the match means both caret
        // states were seen.
        Assert.Equal([true, false], shown.Order().Reverse());
        Assert.InRange(drawn, 3, 4);
        // The field still has focus here: between blinks it waits on a timer and does not count as
        // animating.
        Assert.False(s.Stage.IsAnimating);

        s.Host.Press(Key.Enter);
        s.Settle();
        frames = s.Host.FramesDrawn;
        s.Host.Advance(3);
        Assert.Equal(frames, s.Host.FramesDrawn);
        Assert.Equal(0, s.Stage.Timers.Count);
        Assert.False(f.CaretVisible);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        var (s, f) = Field();
        s.Host.Click("Field");
        // Sixty wide letters overflow the 800 wide field, which forces the text to scroll.
        s.Host.Type(new string('m', 60));
        s.Settle();
        var area = f.TextComponent!.Node.Parent!.WorldRect;
        var caret = f.Caret!.Node.WorldRect;
        Assert.True(caret.X >= area.X && caret.XMax <= area.XMax, $"caret {caret} in {area}");

        s.Host.Press(Key.Home);
        s.Settle();
        // With the caret back at the start, the scroll must be undone so that the text begins at
        // the left edge again.
        Assert.Equal(area.X, f.TextComponent.Node.WorldRect.X, 1);
    }

    [Fact]
    public void A_centred_field_keeps_its_caret_at_the_end_of_the_centred_text_and_taps_find_the_letters()
    {
        var (s, f) = Field(ContentType.IntegerNumber);
        f.TextComponent!.Align = TextAlign.Center;
        s.Host.Click("Field");
        s.Host.Type("15");
        s.Settle();
        var area = f.TextComponent.Node.Parent!.WorldRect;
        var caret = f.Caret!.Node.WorldRect;
        var textWidth = f.TextComponent.Face.Measure("15", f.TextComponent.Size);
        // The caret stands after the last digit, half the text's width to the right of the middle.
        Assert.Equal(area.Center.X + textWidth / 2, caret.Center.X, 1);

        // Just left of the text's middle is between the two digits, not at the area's left.
        s.Host.ClickAt(new System.Numerics.Vector2(area.Center.X - 1, area.Center.Y));
        Assert.Equal(1, f.CaretPosition);
        // This tap is far left of the centred digits, so the nearest caret position is 0.
        s.Host.ClickAt(new System.Numerics.Vector2(area.X + 2, area.Center.Y));
        Assert.Equal(0, f.CaretPosition);
    }

    [Fact]
    public void Numeric_fields_read_their_number_with_either_decimal_mark()
    {
        var (s, f) = Field(ContentType.DecimalNumber);
        f.Text = "2,5";
        Assert.Equal(2.5, f.Number);
        // Text set from code passes the same filter as typing: no letter survives, and an empty
        // field has no number.
        f.Text = "abc";
        Assert.Equal("", f.Text);
        Assert.Null(f.Number);
    }
}
