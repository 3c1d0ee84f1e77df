/*
 * Feeds PngDecoder images built by TestPng and compares the RGBA bytes, four per pixel, or expects
 * an AssetFormatException for broken input.
 */
using Engine;

namespace Assets.Tests;

public sealed class PngDecoderTests
{
    /// <summary>
    /// These are the five row filters of the PNG format: none, sub, up, average and Paeth.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_same_pixels(byte filter)
    {
        TestPng.Gradient(7, 5, out var rgba);
        var image = PngDecoder.Decode(TestPng.Encode(7, 5, 6, rgba, filter));
        Assert.Equal(rgba, image.Pixels);
    }

    [Fact]
    public void Grey_rgb_and_palette_images_become_rgba()
    {
        // Colour types 0, 2, 4 and 3 follow in turn: grey, RGB, grey with alpha, and palette. Grey
        // is copied to three channels, and a missing alpha becomes 255.
        Assert.Equal(new byte[] { 9, 9, 9, 255, 200, 200, 200, 255 }, PngDecoder.Decode(TestPng.Encode(2, 1, 0, [9, 200])).Pixels);
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, PngDecoder.Decode(TestPng.Encode(1, 1, 2, [1, 2, 3], filter: 1)).Pixels);
        Assert.Equal(new byte[] { 7, 7, 7, 128 }, PngDecoder.Decode(TestPng.Encode(1, 1, 4, [7, 128])).Pixels);
        var paletted = TestPng.Encode(2, 1, 3, [1, 0], palette: [10, 20, 30, 40, 50, 60], alpha: [255, 0]);
        // Index 1 comes first and takes the second colour, 40, 50, 60, with alpha 0. Index 0
        // follows with the first colour and alpha 255.
        Assert.Equal(new byte[] { 40, 50, 60, 0, 10, 20, 30, 255 }, PngDecoder.Decode(paletted).Pixels);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("truncated")]
    [InlineData("palette index")]
    public void Broken_images_are_refused(string fault)
    {
        // The 8-byte signature and 25-byte header chunk end at byte 33, so a cut at 40 falls
        // inside the next chunk. The last case uses index 5 with a palette of one colour.
        var png = fault switch
        {
            "signature" => "GIF89a..."u8.ToArray(),
            "truncated" => TestPng.Gradient(4, 4, out _)[..40],
            _ => TestPng.Encode(1, 1, 3, [5], palette: [1, 2, 3]),
        };
        Assert.Throws<AssetFormatException>(() => PngDecoder.Decode(png));
    }
}
