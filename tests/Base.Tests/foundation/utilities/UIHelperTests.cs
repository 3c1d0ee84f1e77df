/*
 * Checks the Util and Tools helpers that act on UI objects: showing and hiding through a
 * CanvasGroup, setting anchored position and size, and giving a button its default colour
 * transition. Objects are created with a UIRect transform, except where a plain one is needed to
 * see the helper refuse it. The show and hide test runs one body over a table of starting states
 * and calls the helper twice to prove that repeating it changes nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

public sealed class UIHelperTests : FrameworkFixture
{
    /// <summary>
    /// With a Canvas on the object no group is added, so only the position changes. Showing
    /// activates an inactive object, but hiding one leaves it inactive, as the last row shows.
    /// </summary>
    [Theory]
    // form, has a canvas, starts inactive, show -> alpha (-1: no group), out of screen, active after
    [InlineData("group", false, false, false, 0f, true, true)]
    [InlineData("group", false, true, true, 1f, false, true)]
    [InlineData("object", false, false, false, 0f, true, true)]
    [InlineData("object", false, true, true, 1f, false, true)]
    [InlineData("object", true, false, false, -1f, true, true)]
    [InlineData("object", true, true, true, -1f, false, true)]
    [InlineData("object", false, true, false, 0f, true, false)]
    public void HidingByCanvasGroupFadesAndMovesOffScreenAndShowingUndoesBoth(
        string form, bool canvas, bool startInactive, bool show, float alpha, bool outOfScreen, bool active)
    {
        var obj = SceneObject.Create<UIRect>("panel");
        obj.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        if (canvas)
        {
            obj.AddComponent<Canvas>();
        }

        if (show)
        {
            // Start from hidden, as a shown panel would be after hiding.
            Util.MoveOutScreen(obj.Transform);
            // The group form starts from alpha 0 so that the expected 1 proves a change. The
            // object form starts without a group, and the helper has to add it.
            if (form == "group")
            {
                obj.AddComponent<CanvasGroup>().Alpha = 0f;
            }
        }

        if (startInactive)
        {
            obj.SetActive(false);
        }

        // The second pass must be harmless: a repeated shift would move X past -799990 or beyond
        // 10.
        for (int i = 0; i < 2; i++)
        {
            if (form == "group")
            {
                // The first pass adds the group if the setup did not; the second pass reuses it.
                Util.SetActiveByCanvasGroup(obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>(), show);
            }
            else
            {
                Util.SetActiveByCanvasGroup(obj, show);
            }
        }

        // -1 stands for no group, which no real case here expects as an alpha.
        Assert.Equal(alpha, obj.GetComponent<CanvasGroup>()?.Alpha ?? -1f);
        Assert.Equal(outOfScreen, Util.IsOutOfScreen(obj.Transform));
        Assert.Equal(outOfScreen ? -799990f : 10f, obj.Transform.LocalPosition.X);
        Assert.Equal(active, obj.ActiveSelf);
    }

    [Fact]
    public void AnchorAndSizeSettersChangeOnlyWhatTheyName()
    {
        // Create<UIRect> makes the object's transform a UIRect, so this cast holds.
        var rect = (UIRect)SceneObject.Create<UIRect>("item").Transform;
        rect.SetPlacement(new Vector2(1f, 2f), new Vector2(30f, 40f));

        // Each step starts from the previous result, so a setter that touched the other axis would
        // show at once: X becomes 5 while Y stays 2.
        Util.SetAnchorPosX(rect, 5f);
        Assert.Equal(new Vector2(5f, 2f), rect.AnchoredPosition);
        Util.SetAnchorPosY(rect, 6f);
        Assert.Equal(new Vector2(5f, 6f), rect.AnchoredPosition);
        Util.SetAnchorPos(rect, new Vector2(7f, 8f));
        Assert.Equal(new Vector2(7f, 8f), rect.AnchoredPosition);
        Util.SetSizeDelta(rect, new Vector2(50f, 60f));
        Assert.Equal(new Vector2(50f, 60f), rect.SizeDelta);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SizeByTransformSetsAUIRectangleAndRefusesAPlainTransform(bool uiObject)
    {
        var obj = uiObject ? SceneObject.Create<UIRect>("item") : new SceneObject("item");

        Assert.Equal(uiObject, Util.SetSizeDeltaByTrans(obj.Transform, new Vector2(50f, 60f)));

        // For a plain transform the cast gives null and so does the size, which matches the
        // expected null.
        Assert.Equal(uiObject ? new Vector2(50f, 60f) : (Vector2?)null, (obj.Transform as UIRect)?.SizeDelta);
    }

    [Fact]
    public void DefaultColourTransitionKeepsNormalSelectedAndMultiplierAndSetsTheRest()
    {
        var button = SceneObject.Create<UIRect>("button").AddComponent<Button>();
        var normal = new Color(0.1f, 0.2f, 0.3f);
        var selected = new Color(0.4f, 0.5f, 0.6f);
        // The values to be kept are given distinctive settings, so a reset to other values would
        // be noticed.
        button.Colors = ColorBlock.Default with { Normal = normal, Selected = selected, ColorMultiplier = 2f };

        Tools.SetDefaultColorTransitionValues(button);

        var c = button.Colors;
        Assert.Equal((normal, selected, 2f, 0.2f), (c.Normal, c.Selected, c.ColorMultiplier, c.FadeDuration));
        // Comparing as 8-bit colours avoids depending on exact float fractions.
        Assert.Equal(new Color32(225, 200, 150, 255), c.Highlighted.ToColor32());
        Assert.Equal(new Color32(183, 163, 123, 255), c.Pressed.ToColor32());
        Assert.Equal(new Color32(165, 165, 165, 255), c.Disabled.ToColor32());
    }
}
