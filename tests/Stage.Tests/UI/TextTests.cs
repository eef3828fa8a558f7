/*
 * Checks text handling from the bottom up: Font metrics, RichText.Parse, which splits markup into
 * plain text and style spans, and TextLayout.Build, which turns that into lines and runs. The
 * classes are called directly, without a canvas or a frame step. Expected widths are worked out
 * from the advances of the shipped font at Size, so a different font file would change the numbers
 * throughout.
 */
using System.IO;
using System.Linq;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Text;
using Xunit;

namespace Stage.Tests.UI;

public sealed class TextTests : UiTest
{
    // At this size one font unit of the shipped font is 0.01 pixels (ascender 1901 − descender −483 = 2384).
    private const float Size = 23.84f;

    [Fact]
    public void FontMetricsComeFromTheShippedFile()
    {
        var f = Regular;
        Assert.True(f.IsValid);
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.Equal(1901, f.Ascender);
        Assert.Equal(-483, f.Descender);
        Assert.Equal(Size, f.GetLineHeight(Size), 3);
        Assert.Equal(19.01f, f.GetAscent(Size), 3);
        Assert.Equal(12.55f, f.GetAdvance('a', Size), 3);
        Assert.Equal(20.25f, f.GetAdvance('W', Size), 3);
        Assert.Equal(15.50f, f.GetAdvance(0x10300, Size), 3);   // beyond the basic plane (format 12 map)
        Assert.Equal(10.87f, f.GetAdvance(0x4E00, Size), 3);    // not in the font: advances like '?'
        Assert.Equal(12.55f * 2 + 6.51f, f.MeasureWidth("a a", Size), 3);
        // This character takes two chars in a C# string. The pair must be measured as one
        // character, not as two unknown ones.
        Assert.Equal(15.50f, f.MeasureWidth(char.ConvertFromUtf32(0x10300), Size), 3);
        Assert.NotEqual(f.GetAdvance('a', Size), Bold.GetAdvance('a', Size));
    }

    [Fact]
    public void BrokenFontFileLogsAnErrorAndMeasuresWithFallbackMetrics()
    {
        Logs.ExpectError("could not read font");
        string path = Path.Combine(Host.DataPath, "broken.ttf");
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 40, 1, 2, 3 });
        // Nine bytes cannot hold a font. The constructor must not throw, and the font stays usable
        // with advances above zero.
        var f = new Font(path);
        Assert.False(f.IsValid);
        Assert.True(f.GetAdvance('a', 10) > 0f);
        Assert.True(Logs.Contains(LogLevel.Error, "could not read font"));
        Assert.Equal(1, Logs.Count(LogLevel.Error, "could not read font")); // once per font, not per measure
    }

    [Fact]
    public void RichTextParsesColourUppercaseLinksSpritesSizeAndBold()
    {
        var doc = RichText.Parse("Hello! Welcome to <color=#009b3e><uppercase>Varnok</uppercase></color>!");
        Assert.Equal("Hello! Welcome to VARNOK!", doc.Text);
        Assert.Equal(3, doc.Spans.Count);
        Assert.Null(doc.Spans[0].Style.Color);
        // Span positions count in the shown text, without tags: "Hello! Welcome to " is 18
        // characters long.
        Assert.Equal((18, 6), (doc.Spans[1].Start, doc.Spans[1].Length));
        Assert.Equal("#009B3EFF", doc.Spans[1].Style.Color!.Value.ToHex());
        Assert.Null(doc.Spans[2].Style.Color);

        doc = RichText.Parse("<sprite=\"bar_coin\" index=0>25 <sprite=gem> <sprite name=\"star\" index=2>");
        // Each sprite becomes one U+FFFC character, so it takes up a position in the text. Its
        // span holds an index into Sprites, or -1 for ordinary text, and a tag without index=
        // means index 0.
        Assert.Equal("\uFFFC25 \uFFFC \uFFFC", doc.Text);
        Assert.Equal(new[] { new InlineSpriteRef("bar_coin", 0), new InlineSpriteRef("gem", 0), new InlineSpriteRef("star", 2) }, doc.Sprites);
        Assert.Equal(0, doc.Spans[0].Style.Sprite);
        Assert.Equal(-1, doc.Spans[1].Style.Sprite);

        doc = RichText.Parse("Read the <link=\"https://example.com/pp\">policy</link> and <link=tos>terms</link>.");
        Assert.Equal("Read the policy and terms.", doc.Text);
        Assert.Equal(new[] { "https://example.com/pp", "tos" }, doc.LinkIds);
        // Link indexes LinkIds, and -1 marks text outside a link.
        Assert.Equal(new[] { -1, 0, -1, 1, -1 }, doc.Spans.Select(s => s.Style.Link));

        doc = RichText.Parse("<b>big <size=50%>small <size=30>abs</size></size></b><color=orange>o</color><i>i</i>");
        Assert.Equal("big small absoi", doc.Text);
        Assert.True(doc.Spans[0].Style.Bold);
        // A percentage is taken of the size passed in, 50% of 40 = 20, while the plain 30 inside
        // it replaces it whatever the base.
        Assert.Equal(20f, doc.Spans[1].Style.ResolveSize(40f));
        Assert.Equal(30f, doc.Spans[2].Style.ResolveSize(40f));
        Assert.False(doc.Spans[3].Style.Bold);
        Assert.Equal(Color.FromBytes(255, 128, 0), doc.Spans[3].Style.Color);
        Assert.True(doc.Spans[4].Style.Italic);
    }

    [Theory]
    // An extra opening tag stays open to the end; the colour still closes where written.
    [InlineData("<color=#009b3e><uppercase><uppercase>more units</uppercase></color> now", "MORE UNITS NOW", 2)]
    // A closing tag with nothing open is dropped.
    [InlineData("a</color>b</b></uppercase>c", "abc", 1)]
    // A bad value is consumed and pairs with its closing tag.
    [InlineData("<color=nonsense>x</color>y<size=big>z</size>", "xyz", 1)]
    // Unknown tags and stray brackets are shown as written.
    [InlineData("a <foo>b</foo> 1 < 2 > 0 <>", "a <foo>b</foo> 1 < 2 > 0 <>", 1)]
    // <br> breaks the line; a tag left open runs to the end.
    [InlineData("one<br>two <b>three", "one\ntwo three", 2)]
    public void UnbalancedAndUnknownTagsAreTolerated(string source, string shown, int spans)
    {
        var doc = RichText.Parse(source);
        Assert.Equal(shown, doc.Text);
        // Tags without effect must not split the text: "a</color>b</b></uppercase>c" stays one
        // span.
        Assert.Equal(spans, doc.Spans.Count);
    }

    [Fact]
    public void PlainModeShowsTagsAsText()
    {
        var doc = RichText.Parse("<b>x</b>", richText: false);
        Assert.Equal("<b>x</b>", doc.Text);
        Assert.Single(doc.Spans);
    }

    [Fact]
    public void LayoutWrapsAtSpacesBreaksLongWordsAndKeepsEmptyLines()
    {
        var layout = new TextLayout();
        // A word is 4 * 12.55 = 50.2 wide. Two words and a space come to 106.91 and fit in 110; a
        // third would reach 163.62.
        layout.Build(RichText.Parse("aaaa aaaa aaaa"), Regular, Size, wrapWidth: 110f);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(4 * 12.55f * 2 + 6.51f, layout.Lines[0].Width, 3); // the trailing space takes no width
        Assert.Equal("aaaa aaaa", layout.Runs[0].Text);
        Assert.Equal("aaaa", layout.Runs[1].Text);
        Assert.Equal(Size, layout.Lines[1].Top, 3);
        Assert.Equal(2 * Size, layout.Height, 3);

        layout.Build(RichText.Parse("aaaaaaaaaaaa"), Regular, Size, wrapWidth: 110f);
        // Eight letters take 100.4 and a ninth would make 112.95, so the word breaks after the
        // eighth.
        Assert.Equal(new[] { "aaaaaaaa", "aaaa" }, layout.Runs.Select(r => r.Text));

        layout.Build(RichText.Parse("a\n\nb\n"), Regular, Size);
        // The empty line in the middle and the one after the last break both count as lines, but
        // give no runs.
        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal(new[] { "a", "b" }, layout.Runs.Select(r => r.Text));

        // Mixed sizes share the baseline of the tallest.
        layout.Build(RichText.Parse("a<size=200%>B</size>c"), Regular, Size);
        var line = Assert.Single(layout.Lines);
        Assert.Equal(2 * Size, line.Height, 3);
        // The tall run puts the baseline at 2 * 19.01 = 38.02, so the normal run starts 19.01
        // below the top of the line.
        Assert.Equal(line.Baseline - Regular.GetAscent(Size), layout.Runs[0].Top, 3);
        Assert.Equal(0f, layout.Runs[1].Top, 3);
        Assert.Equal(3, layout.Runs.Count);
    }

    [Fact]
    public void LayoutUsesTheBoldFaceForBoldSpans()
    {
        // A second font from the same file, so that setting Bold does not change the Regular used
        // elsewhere.
        var regular = new Font(Regular.Path) { Bold = Bold };
        var layout = new TextLayout();
        layout.Build(RichText.Parse("a<b>a</b>"), regular, Size);
        Assert.Same(regular, layout.Runs[0].Font);
        Assert.Same(Bold, layout.Runs[1].Font);
        // The width must come from the bold face as well, or the text after a bold run would be
        // misplaced.
        Assert.Equal(Bold.GetAdvance('a', Size), layout.Runs[1].Width, 3);
    }
}
