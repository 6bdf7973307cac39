using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using static Dusklight.Tests.UI.UiFixture;

namespace Dusklight.Tests.UI;

/// <summary>A label cut to its box: one line, never wider than the box, "..." where it was cut.</summary>
public sealed class TruncatedTextTests
{
    // The headless measurer makes every character half the font size wide: 20 px at size 40.
    private const float Font = 40f;

    private static List<UiDrawCommand> Lines(string text, float width, TextAlign align = TextAlign.Left)
    {
        using var host = new TestHost();
        UiText? label = null;
        host.LoadFixture(b =>
        {
            var canvas = Canvas(b);
            label = Widget<UiText>(b, canvas, "Name", new Vector2(100, 100), new Vector2(width, 48));
            label.FontSize = Font;
            label.Align = align;
            label.Truncate = true;
            label.Text = text;
        });
        var list = host.Ui.BuildDrawList();
        var lines = new List<UiDrawCommand>();
        foreach (ref readonly var c in list.AsSpan()) if (c.Source == label && c.Kind == UiDrawKind.Text) lines.Add(c);
        return lines;
    }

    private static string Drawn(List<UiDrawCommand> lines) => string.Concat(lines.Select(l => l.TextSpan.ToString()));

    [Theory]
    [InlineData("Mara", 200f, "Mara")]
    [InlineData("ABCDEFGHIJ", 200f, "ABCDEFGHIJ")]        // exactly fits
    [InlineData("ABCDEFGHIJK", 200f, "ABCDEFG...")]       // 7 letters and the mark fill the 200 px
    [InlineData("two\nlines", 400f, "two")]               // one line only
    [InlineData("ABCDEFGHIJK", 50f, "")]                  // not even the mark fits: nothing
    public void A_text_is_cut_where_the_mark_still_fits(string text, float width, string drawn)
    {
        var lines = Lines(text, width);
        Assert.Equal(drawn, Drawn(lines));
        foreach (var l in lines)
        {
            Assert.True(l.X >= 100f - 0.01f, "starts inside the box");
            Assert.True(l.X + l.Width <= 100f + width + 0.01f, "ends inside the box");
        }
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void A_very_long_name_stays_on_one_line_inside_its_box_however_it_is_aligned(TextAlign align)
    {
        var lines = Lines(new string('W', 100_000), 260f, align);
        Assert.Equal(2, lines.Count);
        Assert.Equal(lines[0].Y, lines[1].Y);
        Assert.EndsWith("...", Drawn(lines), StringComparison.Ordinal);
        Assert.True(lines.Min(l => l.X) >= 100f - 0.01f);
        Assert.True(lines.Max(l => l.X + l.Width) <= 360f + 0.01f);
    }
}
