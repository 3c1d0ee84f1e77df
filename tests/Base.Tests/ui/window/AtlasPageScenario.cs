using Engine;

/// <summary>
/// Places, releases and places again in a small dynamic atlas page and reads the page back:
/// run on the window's GPU and on the headless device, the pages must match.
/// </summary>
internal static class AtlasPageScenario
{
    public static byte[] Run()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64);
        var first = Pattern(20, 12, 10);
        var second = Pattern(9, 30, 90);
        var third = Pattern(14, 14, 170);
        atlas.AddTexture(first.InstanceId, first, static (_, _) => { });
        atlas.AddTexture(second.InstanceId, second, static (_, _) => { });
        atlas.RemoveTexture(first.InstanceId, isClearRange: true);
        atlas.AddTexture(third.InstanceId, third, static (_, _) => { });
        var pixels = atlas.renderTexList[0].ReadPixels()!.Pixels;
        atlas.Destory();

        // Freed now, while their device is there: left to the collector, their GPU copies would
        // be given back later through whatever texture backend a later test has installed.
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);
        EngineObject.DestroyImmediate(third);
        return pixels;
    }

    private static Texture2D Pattern(int width, int height, byte seed)
    {
        var texture = new Texture2D("Pattern", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(seed + x * 3), (byte)(y * 7), (byte)(seed ^ 0x33), (byte)(128 + x + y)));
            }
        }

        texture.Apply();
        return texture;
    }
}
