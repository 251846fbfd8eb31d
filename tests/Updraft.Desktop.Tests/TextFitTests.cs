using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

/// <summary>Text that must stay inside its box: one-line labels shrink, the reload banner wraps.</summary>
public class TextFitTests
{
    [Theory]
    // size, the text's width at that size, the box's width, expected size
    [InlineData(70f, 100f, 140f, 70f)]       // a short level number fits as it is
    [InlineData(70f, 280f, 140f, 33.25f)]    // five digits shrink to the box, less the outline on both sides
    [InlineData(58f, 190f, 220f, 58f)]
    [InlineData(40f, 0f, 0f, 40f)]           // nothing to fit
    public void A_one_line_text_wider_than_its_box_shrinks_to_fit_it(float size, float width, float box, float expected)
    {
        var fitted = TextPainter.FitSize(size, width, box);
        Assert.Equal(expected, fitted, 0);
        var outline = 2 * MathF.Max(2f, fitted * 0.05f);
        Assert.True(width * fitted / size + outline <= box + 0.01f || width == 0);
    }

    [Theory]
    [InlineData(1008f)]
    [InlineData(400f)]
    [InlineData(30f)]   // narrower than a character and its indent: it still ends, a few characters a line
    public void Every_line_of_the_reload_banner_fits_the_picture_s_width(float width)
    {
        // About the widths of the bold font at the banner's heading size: 25 units a character.
        float Measure(string s) => s.Length * 25f;
        var text = ProblemOverlay.Heading + " content/scenes/a-very-long-folder-name-without-spaces/level01.json";
        var lines = ProblemOverlay.Wrap(text, width, Measure).ToList();
        Assert.All(lines, l => Assert.True(Measure(l) <= width || l.Trim().Length <= 3, l));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }
}
