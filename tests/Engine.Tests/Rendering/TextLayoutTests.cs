/*
 * Checks how text is broken into lines, placed in a box and turned into draw items. The tests of
 * TextLayout mostly use the Monospace measurer, so that widths and offsets can be worked out by
 * hand; one uses the interface font instead. The label tests go through a TextLabel on a canvas in
 * the RenderWorld, where a layout may be kept between calls and the font size may follow a reading
 * scale. That scale is static, so the test that changes it puts it back to 1.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.UI;
using Xunit;

namespace Storyleaf.Engine.Tests.Rendering;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// canvases or labels in this world.
    /// </summary>
    private readonly RenderWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Every character is ten units wide.</summary>
    private sealed class Monospace : ITextMeasurer
    {
        /// <summary>
        /// Counts chars, not letters, so a combining mark or a trailing space adds ten units of its
        /// own.
        /// </summary>
        public float Measure(string text) => text.Length * 10f;
    }

    /// <summary>
    /// The pipe in the expected text marks a line break. "aaa bbb" is 70 wide and just fits 70,
    /// while 69 breaks it. At width 40 a word of ten letters is cut into 4, 4 and 2, and the two
    /// left over share a line with the next word, as "aa c" is exactly 40. Two new lines in a row
    /// leave an empty line. "a a " measures 40 but stays whole at width 30, because its last space
    /// forces no break.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70f, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 69f, "aaa|bbb|ccc")]
    [InlineData("aaa bbb ccc", 1000f, "aaa bbb ccc")]
    [InlineData("aaaaaaaaaa", 40f, "aaaa|aaaa|aa")]
    [InlineData("ab aaaaaaaaaa c", 40f, "ab|aaaa|aaaa|aa c")]
    [InlineData("one\ntwo three", 1000f, "one|two three")]
    [InlineData("one\n\ntwo", 1000f, "one||two")]
    [InlineData("a a ", 30f, "a a ")]
    public void Wrapping_ShouldBreakAtSpacesAndNewLines_AndSplitWordsTooLongForALine(string text, float width, string expected) =>
        Assert.Equal(expected.Split('|'), TextLayout.Wrap(text, new Monospace(), width));

    [Fact]
    public void Wrapping_ShouldNotSplitALetterFromItsCombiningMark()
    {
        // "s" followed by a combining comma below is one letter of two chars.
        var lines = TextLayout.Wrap("as\u0326as\u0326", new Monospace(), 30f);

        // The letter and its mark measure 20 together, so with the "a" before them they fill the
        // width of 30 exactly.
        Assert.Equal(new[] { "as\u0326", "as\u0326" }, lines);
    }

    /// <summary>
    /// The free width is 200 - 40 = 160 and the free height 100 - 30 = 70. Centring takes half of
    /// each, 80 and 35, and right or bottom takes it all. The letters are drawn 5 below the line's
    /// top, half of the 10 that spacing adds to the font size of 20.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Top, 80f, 0f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Top, 160f, 0f)]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Middle, 0f, 35f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 80f, 35f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 160f, 70f)]
    public void Alignment_ShouldOffsetTheLinesInsideTheBox(HorizontalAlignment horizontal, VerticalAlignment vertical, float x, float top)
    {
        // 40 wide in a 200 x 100 box; one line of 20 × 1.5 = 30.
        var layout = TextLayout.Layout("abcd", new Monospace(), new TextLayoutOptions(20f, new Vector2(200, 100), horizontal, vertical, LineSpacing: 1.5f));

        var line = Assert.Single(layout.Lines);
        Assert.Equal(x, line.X);
        Assert.Equal(top, line.Top);
        Assert.Equal(40f, line.Width);
        // The extra spacing is shared above and below the letters.
        Assert.Equal(new Vector2(x, top + 5f), line.DrawPosition);
    }

    [Fact]
    public void Lines_ShouldBeFontSizeTimesSpacingApart_AndAlignEachByItsOwnWidth()
    {
        // "aaaa bb" would be 70 wide in a box of 60, so each word gets its own line. Three lines
        // of 20 × 1.25 = 25 make a block of 75, which starts at 200 - 75 = 125 when aligned to the
        // bottom. The words are 40, 20 and 60 wide, which leaves 20, 40 and 0 to their left.
        var layout = TextLayout.Layout(
            "aaaa bb cccccc",
            new Monospace(),
            new TextLayoutOptions(20f, new Vector2(60, 200), HorizontalAlignment.Right, VerticalAlignment.Bottom, LineSpacing: 1.25f));

        Assert.Equal(new[] { "aaaa", "bb", "cccccc" }, layout.Lines.Select(l => l.Text));
        Assert.Equal(25f, layout.LineAdvance);
        Assert.Equal(75f, layout.BlockHeight);
        Assert.Equal(new[] { 125f, 150f, 175f }, layout.Lines.Select(l => l.Top));
        Assert.Equal(new[] { 20f, 40f, 0f }, layout.Lines.Select(l => l.X));
    }

    [Fact]
    public void TrailingSpaces_ShouldNotCountForAlignment()
    {
        var layout = TextLayout.Layout("ab   ", new Monospace(), new TextLayoutOptions(10f, new Vector2(100, 10), HorizontalAlignment.Right, Wrap: false));

        // The two letters are 20 wide, so the line starts at 100 - 20 = 80; counting the three
        // spaces would give 50.
        Assert.Equal(80f, layout.Lines[0].X);
    }

    [Fact]
    public void WithoutWrapping_OnlyNewLinesShouldBreak()
    {
        // The first line is 110 wide in a box of 20 and must still stay whole.
        var layout = TextLayout.Layout("a long line\nnext", new Monospace(), new TextLayoutOptions(10f, new Vector2(20, 10), Wrap: false));

        Assert.Equal(new[] { "a long line", "next" }, layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void TheInterfaceFont_ShouldWrapTextWithDiacriticsWithinTheBox()
    {
        // Needs a suitable font on the machine: without one the test fails here rather than being
        // skipped.
        Assert.True(TextFonts.Available, "an installed font with the needed letters");
        const string text = "Știați că în țările vecine mâncăm pâine? Äpfel, Öl, Übung, Straße, élève, à côté, garçon.";
        var measurer = TextFonts.Measurer(bold: false, pixelSize: 32f);

        var layout = TextLayout.Layout(text, measurer, new TextLayoutOptions(32f, new Vector2(400, 1000)));

        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1f, 400f));
        // Joining the lines with single spaces gives the text back, so each break took the place
        // of one space and no word was split or altered.
        Assert.Equal(text, string.Join(" ", layout.Lines.Select(l => l.Text)));
        // Each letter, diacritics included, has a width of its own: none shows as nothing.
        Assert.All("șțăâîȘȚäöüßéèàç", c => Assert.True(measurer.Measure(c.ToString()) > 0f, $"'{c}' has no width"));
    }

    [Theory]
    [InlineData(0.66666675f, true)]   // a turning page's scale, wavering in its last digit
    [InlineData(0.6666666f, true)]
    [InlineData(0.6667f, false)]      // a box a fiftieth of a pixel wider: laid out anew
    [InlineData(0.7f, false)]
    public void ALabel_ShouldKeepItsLayout_WhileItsBoxChangesByLessThanAThousandthOfAPixel(float scale, bool kept)
    {
        var canvas = world.AddCanvas("Canvas");
        // Makes equal labels on one canvas. The second one has no earlier layout to keep, so it
        // shows what laying out from scratch at the same scale gives.
        TextLabel Label()
        {
            var label = world.AddRect("Title", canvas.SceneObject, new Vector2(680, 160)).SceneObject.AddComponent<TextLabel>();
            label.text = "A Night at the Hospital";
            label.fontSize = 60f;
            return label;
        }

        var title = Label();
        var first = title.LayoutAt(2f / 3f).Layout;
        // The box is 680 wide, so going from 2/3 to 0.6667 widens it by about 0.02 pixels, while
        // the wavering scales move it by less than 0.0001.
        var again = title.LayoutAt(scale).Layout;
        var fresh = Label().LayoutAt(scale).Layout;

        // A kept layout shows as the same object. The lines are then compared with the fresh ones,
        // so that keeping it never leaves text more than a thousandth of a pixel out of place.
        Assert.Equal(kept, ReferenceEquals(first, again));
        Assert.Equal(fresh.Lines.Count, again.Lines.Count);
        for (var i = 0; i < fresh.Lines.Count; i++)
        {
            Assert.Equal(fresh.Lines[i].Text, again.Lines[i].Text);
            Assert.Equal(fresh.Lines[i].X, again.Lines[i].X, 0.001f);
            Assert.Equal(fresh.Lines[i].Top, again.Lines[i].Top, 0.001f);
        }
    }

    /// <summary>
    /// Where least and most are equal the size is pinned, as with 40 × 1.4 = 56. The longer line
    /// must end at 54 or less, which shows that at least one step back from 56 was taken.
    /// </summary>
    [Theory]
    [InlineData(false, 1.4f, "Hi", 40f, 40f)]     // not a reading text: its own size
    [InlineData(true, 1f, "Hi", 40f, 40f)]
    [InlineData(true, 1.4f, "Hi", 56f, 56f)]      // grows with the text size
    [InlineData(true, 1.4f, "A longer line of words to read here", 40f, 54f)] // steps back until it fits
    [InlineData(true, 1.4f, "Far too many words to fit into this small box even at the start", 40f, 40f)] // never below its own size
    public void AReadingText_ShouldGrowWithTheTextSizeAsFarAsItsBoxAllows(bool reading, float scale, string text, float least, float most)
    {
        Screen.SetSize(1920, 1080);
        var box = new Vector2(420, 100);
        var canvas = world.AddCanvas("Canvas");
        var label = world.AddRect("Label", canvas.SceneObject, box).SceneObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = 40f;
        label.readingText = reading;
        TextLabel.ReadingScale = scale;
        try
        {
            var (_, pixels) = label.LayoutAt(1f);

            Assert.InRange(pixels, least, most);
            // The size does not go below the label's own 40 even for a text that is too long, so a
            // fit is asked for only above that.
            if (reading && pixels > 40f)
            {
                Assert.True(label.FitsAt(text, pixels, box));
            }
        }
        finally
        {
            // The scale is shared by all labels, so it is reset even when an assertion fails;
            // otherwise reading texts in later tests would be enlarged too.
            TextLabel.ReadingScale = 1f;
        }
    }

    [Fact]
    public void ALabel_ShouldLayOutAtScreenPixelSize_AndMapItsBoxOntoItsRectangle()
    {
        // A 960 x 540 screen makes the default canvas half the reference size.
        Screen.SetSize(960, 540);
        var canvas = world.AddCanvas("Canvas");
        var rect = world.AddRect("Label", canvas.SceneObject, new Vector2(400, 100));
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.text = "Hello";
        label.fontSize = 40f;
        label.horizontalAlignment = HorizontalAlignment.Left;
        label.verticalAlignment = VerticalAlignment.Top;

        var item = Assert.Single(world.Build().Items);
        var run = item.Text!;
        // Half the reference size turns the font size of 40 into 20 pixels and the 400 x 100
        // rectangle into 200 x 50, centred on (480, 270).
        Assert.Equal(20f, run.PixelFontSize);
        Assert.Equal("Hello", Assert.Single(run.Layout.Lines).Text);
        // Layout (0, 0) is the rectangle's top left: (480 - 100, 270 + 25) on screen.
        var topLeft = DrawContext.Apply(Vector2.Zero, run.LayoutToScreen);
        // Screen y counts upwards here, so the top edge lies above the centre at 295, and ten
        // pixels down the layout lowers y to 285.
        Assert.Equal(380f, topLeft.X, 2);
        Assert.Equal(295f, topLeft.Y, 2);
        // One layout pixel is one screen pixel, y down.
        Assert.Equal(new Vector2(390f, 285f), DrawContext.Apply(new Vector2(10, 10), run.LayoutToScreen));
        Assert.Equal(label.color, item.Tint);
    }

    [Fact]
    public void ALabel_ShouldDrawABaseAndCombiningMarkAsTheComposedLetter()
    {
        var canvas = world.AddCanvas("Canvas");
        var label = world.AddRect("Label", canvas.SceneObject, new Vector2(400, 100)).SceneObject.AddComponent<TextLabel>();
        label.text = "s\u0326i t\u0326a\u0306";

        var line = Assert.Single(Assert.Single(world.Build().Items).Text!.Layout.Lines);

        // Eight chars go in and five come out: each base and its mark become one char, as in
        // Unicode composition. The line's text therefore differs from the label's own text field.
        Assert.Equal("\u0219i \u021Bă", line.Text);
    }
}
