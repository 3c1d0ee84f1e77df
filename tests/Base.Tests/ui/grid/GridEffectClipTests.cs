namespace UI.Tests;

/// <summary>Effects in the slots of a clipping grid are kept in the list's draw order and clipped to its mask.</summary>
public sealed class GridEffectClipTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EverySlotOfAClippingGridClipsItsEffects(bool clip)
    {
        using var g = new GridScene(configure: grid => grid.ClipFX = clip);
        g.Fill(4);

        var slots = g.Grid.GridItems!.Where(item => item is not null).ToList();
        Assert.NotEmpty(slots);
        foreach (var item in slots)
        {
            var modified = item!.SceneObject.GetComponent<UIMaterialModified>();
            Assert.Equal(clip, modified is not null);
            if (modified is not null)
            {
                Assert.Equal((true, 1), (modified.CustomGridClipFX, modified.OrderLayer));
            }
        }

        Assert.Empty(g.Errors);
    }
}
