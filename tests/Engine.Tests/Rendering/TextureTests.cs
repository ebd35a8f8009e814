/*
 * Checks textures whose pixels come from a painter function, which must return width times height
 * colours.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void A_painted_texture_has_the_pixels_its_painter_made_once_they_are_read()
    {
        var red = new Color(1f, 0f, 0f);
        var texture = Texture.Painted(2, 3, () => Enumerable.Repeat(red, 6).ToArray());

        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(Enumerable.Repeat(red, 6), texture.Pixels!);
    }

    [Fact]
    public void A_painter_that_makes_the_wrong_number_of_pixels_is_refused_when_they_are_read()
    {
        // Creating the texture succeeds even though the painter returns too few pixels; the count
        // is checked when Pixels is read.
        var texture = Texture.Painted(2, 2, () => new Color[3]);

        var error = Assert.Throws<ArgumentException>(() => texture.Pixels);
        Assert.Contains("2×2 texture needs 4 pixels, not 3", error.Message, StringComparison.Ordinal);
    }
}
