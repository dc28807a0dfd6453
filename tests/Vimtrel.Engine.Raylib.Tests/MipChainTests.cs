using Vimtrel.Engine.Raylib.Internal;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Engine.Raylib.Tests;

/// <summary>The mipmaps pictures are uploaded with: a GL samples a texture with a missing level as black.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(64, 64, 7)]
    [InlineData(504, 504, 9)]
    [InlineData(256, 1, 9)]
    [InlineData(3, 5, 3)]
    [InlineData(1, 1, 1)]
    public void A_texture_has_every_level_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, PictureTextures.MipLevels(width, height));

    [Fact]
    public unsafe void A_level_holds_the_rounded_mean_of_the_texels_under_it_and_a_side_of_one_texel_keeps_its_texel()
    {
        // Two by four: the first level is one by two, each texel from a 2 × 2 block.
        Color32[] source =
        [
            new(0, 0, 0, 255), new(255, 255, 255, 255),
            new(10, 20, 30, 255), new(11, 21, 31, 255),
            new(100, 100, 100, 0), new(101, 101, 101, 0),
            new(102, 102, 102, 0), new(103, 103, 103, 0),
        ];
        var level = new Color32[2];
        var last = new Color32[1];
        fixed (Color32* from = source)
        fixed (Color32* to = level)
        fixed (Color32* end = last)
        {
            PictureTextures.HalveInto(from, 2, 4, to, 1, 2);
            PictureTextures.HalveInto(to, 1, 2, end, 1, 1);
        }

        Assert.Equal(new Color32(69, 74, 79, 255), level[0]);
        Assert.Equal(new Color32(102, 102, 102, 0), level[1]);
        Assert.Equal(new Color32(86, 88, 91, 128), last[0]);
    }

    [Fact]
    public unsafe void On_an_odd_side_the_last_texels_keep_their_share_so_a_border_survives_the_smaller_levels()
    {
        // Five texels, black but for a white border texel at each end; the smaller level has two.
        Color32[] source = [new(255, 255, 255), new(0, 0, 0), new(0, 0, 0), new(0, 0, 0), new(255, 255, 255)];
        var level = new Color32[2];
        fixed (Color32* from = source)
        fixed (Color32* to = level)
        {
            PictureTextures.HalveInto(from, 5, 1, to, 2, 1);
        }

        // Each covers two and a half texels: one white of the 2.5 on either side, mirror images of each other.
        Assert.Equal(new Color32(102, 102, 102), level[0]);
        Assert.Equal(level[0], level[1]);
    }
}
