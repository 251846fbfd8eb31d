using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

public class TextImagesTests
{
    [Theory]
    // drawn, asked, asked the frame before, expected (0 = keep the picture as it is)
    [InlineData(0f, 31f, 0f, 31f)]        // a new text: drawn at the size asked, crisp if it then holds
    [InlineData(31f, 31f, 31f, 0f)]       // the HUD holding still: kept
    [InlineData(31f, 24f, 26f, 0f)]       // shrinking: shown scaled down
    [InlineData(40f, 30f, 30f, 30f)]      // settled below the size drawn: redrawn sharp at that size
    [InlineData(31f, 30.95f, 30.95f, 0f)] // a hair under: not worth a redraw
    [InlineData(31f, 33f, 33f, 33f)]      // grown and holding: redrawn at that size
    [InlineData(31f, 0f, 31f, 0f)]        // not asked for in the last frame
    public void A_text_picture_is_drawn_again_only_when_its_size_calls_for_it(float drawn, float asked, float before, float expected)
    {
        var size = TextImages.SizeToDraw(drawn, asked, before, TextImages.BandOf(asked > 0 ? asked : 1));
        Assert.Equal(expected, size, 3);
    }

    [Fact]
    public void A_growing_text_is_drawn_once_per_half_octave()
    {
        float drawn = 0, before = 0;
        var draws = 0;
        for (var pixels = 10f; pixels < 80f; pixels *= 1.02f)
        {
            var size = TextImages.SizeToDraw(drawn, pixels, before, TextImages.BandOf(pixels));
            if (size > 0)
            {
                // Ahead of the size asked, at the top of its half-octave: not drawn again each frame.
                if (drawn > 0) Assert.Equal(TextImages.BandTop(TextImages.BandOf(pixels)), size, 3);
                draws++;
                drawn = size;
            }
            Assert.True(drawn >= pixels * 0.999f, $"shown scaled up at {pixels}");
            before = pixels;
        }
        // Three octaves: six half-octaves, and the first picture at the size first asked.
        Assert.InRange(draws, 6, 8);
    }

    [Theory]
    [InlineData(0.5f, false)]  // under a pixel: nothing worth keeping
    [InlineData(230f, true)]   // the HUD's largest text
    [InlineData(512f, true)]
    [InlineData(2896f, false)] // a gate's label as the fan goes through it: a picture of 8,000 pixels and more
    public void Only_texts_up_to_a_bounded_size_get_a_picture(float pixels, bool kept) =>
        Assert.Equal(kept, TextImages.Keeps(pixels));
}
