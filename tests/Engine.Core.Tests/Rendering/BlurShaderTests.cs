/*
 * Checks the blur shader on the headless device against a Gaussian worked out on the CPU. The
 * first test runs the shader as two blits, pass 0 along the rows into an intermediate target and
 * pass 1 along the columns, and compares the bytes with Reference, which calls Pass twice in that
 * order. The second compares two shader results with each other to pin the largest radius the
 * shader honours.
 */
namespace Engine.Tests.Rendering;

/// <summary>The two-pass snapshot blur on the headless device, against a blur computed here from its definition.</summary>
public sealed class BlurShaderTests : EngineTestBase
{
    /// <summary>
    /// The Gaussian of a radius along one axis with the border texels repeated, each result
    /// rounded to a byte as the 8-bit target between the passes keeps it.
    /// </summary>
    public static byte[] Reference(byte[] rgba, int width, int height, int radius)
    {
        var rows = Pass(rgba, width, height, radius, 1, 0);
        return Pass(rows, width, height, radius, 0, 1);
    }

    private static byte[] Pass(byte[] source, int width, int height, int radius, int dx, int dy)
    {
        // Half the radius, but at least 0.5: at radius 0 a sigma of 0 would make the weight 0/0,
        // while now the lone weight is exp(0) = 1 and the pass returns its source. Radius 4 gives
        // sigma 2, so the outermost weight is exp(-16/8), about 0.135.
        double sigma = Math.Max(radius * 0.5, 0.5);
        var result = new byte[source.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    double sum = 0;
                    double total = 0;
                    for (int i = -radius; i <= radius; i++)
                    {
                        int sx = Math.Clamp(x + i * dx, 0, width - 1);
                        int sy = Math.Clamp(y + i * dy, 0, height - 1);
                        double weight = Math.Exp(-(i * i) / (2 * sigma * sigma));
                        sum += source[(sy * width + sx) * 4 + c] * weight;
                        total += weight;
                    }

                    // The weights stop at the radius and do not add up to one, so dividing by
                    // their total keeps a flat area at its own value and the result within a byte.
                    result[(y * width + x) * 4 + c] = (byte)Math.Round(sum / total);
                }
            }
        }

        return result;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void The_blur_along_rows_then_columns_matches_the_gaussian_of_its_radius(int radius)
    {
        const int width = 24;
        const int height = 18;
        var picture = BlurPicture.Make(width, height);
        var rows = new RenderTexture("Rows", width, height);
        var result = new RenderTexture("Result", width, height);
        var blur = new Material(Shader.Find("Unlit/BlurShader")!);
        blur.SetFloat("_BlurRadius", radius);

        Graphics.Blit(picture, rows, blur, 0);
        Graphics.Blit(rows, result, blur, 1);

        var expected = Reference(picture.Pixels, width, height, radius);
        var actual = result.ReadPixels()!.Pixels;
        int worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
        }

        Assert.True(worst <= 1, $"a channel differs from the reference by {worst}");
        // Guards the reference itself: radius 0 must leave the picture alone and the other radii
        // must change it, or a shader that merely copies could pass.
        Assert.Equal(radius == 0, expected.AsSpan().SequenceEqual(picture.Pixels));
    }

    [Fact]
    public void A_radius_beyond_the_shaders_reach_blurs_as_its_widest()
    {
        var picture = BlurPicture.Make(80, 4);
        var widest = new RenderTexture("Widest", 80, 4);
        var beyond = new RenderTexture("Beyond", 80, 4);
        var blur = new Material(Shader.Find("Unlit/BlurShader")!);

        blur.SetFloat("_BlurRadius", 32f);
        Graphics.Blit(picture, widest, blur, 0);
        blur.SetFloat("_BlurRadius", 500f);
        Graphics.Blit(picture, beyond, blur, 0);

        Assert.Equal(widest.ReadPixels()!.Pixels, beyond.ReadPixels()!.Pixels);
        Assert.Empty(Log.Messages(LogSeverity.Error));
    }
}
