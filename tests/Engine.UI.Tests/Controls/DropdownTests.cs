/*
 * Drives a Dropdown through simulated pointer and keyboard input and checks its list, value and
 * events. The constructor builds the dropdown with an inactive template and three options, then
 * lays a higher canvas over the list area. BindOption and OnValueChanged write to two lists, which
 * the tests read to see what was bound and announced.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class DropdownTests : ControlTestBase
{
    // The dropdown covers x 150..250, screen y 135..165; its list hangs below it, rows 30 high:
    // row 0 at y 165..195, row 1 at 195..225, row 2 at 225..255.
    private static readonly Vector2 OnDropdown = new(200, 150);
    private static readonly Vector2 OnRow2 = new(200, 240);
    private static readonly Vector2 Outside = new(20, 20);

    private readonly Dropdown mDropdown;
    private readonly UIRect mTemplate;
    private readonly List<int> mChanges = new();
    private readonly List<string> mBound = new();

    public DropdownTests()
    {
        var box = MakeGraphic<Image>("dropdown", Canvas.Transform, Vector2.Zero, new Vector2(100, 30));
        mDropdown = box.AddComponent<Dropdown>();
        // Anchored to the dropdown's bottom edge with its pivot at the top, the template hangs
        // below it. The zero width delta gives it the dropdown's own width, and 90 is room for
        // three rows of 30.
        mTemplate = MakeRect("template", box.Transform, Vector2.Zero, new Vector2(0, 90));
        mTemplate.AnchorMin = Vector2.Zero;
        mTemplate.AnchorMax = new Vector2(1, 0);
        mTemplate.Pivot = new Vector2(0.5f, 1);
        mTemplate.SceneObject.AddComponent<Image>();
        mTemplate.SceneObject.SetActive(false);
        mDropdown.Template = mTemplate;
        mDropdown.BindOption = (target, option) => mBound.Add(target.Name + "=" + option.Text);
        mDropdown.AddOptions(new DropdownOption("A"), new DropdownOption("B"), new DropdownOption("C"));
        mDropdown.OnValueChanged.AddListener(mChanges.Add);

        // A canvas above the dropdown's covers the area the list opens over.
        var cover = MakeCanvas("cover", sortingOrder: 100);
        // The image spans screen y 180 to 280, so it lies over row 2 but leaves the dropdown
        // itself free to be clicked. A click on row 2 can succeed only if the list is above this
        // canvas.
        MakeGraphic<Image>("cover image", cover.Transform, new Vector2(0, -80), new Vector2(400, 100));
        Host.Step();
    }

    [Fact]
    public void A_click_opens_the_list_above_every_canvas_and_choosing_a_row_sets_the_value_and_closes_it()
    {
        Click(OnDropdown);
        Assert.True(mDropdown.IsExpanded);
        Assert.True(mTemplate.SceneObject.ActiveInHierarchy);
        // One earlier bind comes before the three rows and is skipped.
        Assert.Equal(new[] { "Item 0=A", "Item 1=B", "Item 2=C" }, mBound.Skip(1));
        Renderer.Render();
        Assert.Same(mTemplate.SceneObject, Renderer.Batches[^1].Canvas.SceneObject);

        Click(OnRow2);

        Assert.Equal(2, mDropdown.Value);
        Assert.Equal(new[] { 2 }, mChanges);
        Assert.False(mDropdown.IsExpanded);
        Assert.False(mTemplate.SceneObject.ActiveSelf);
        Assert.Equal("dropdown=C", mBound[^1]);
        Host.Step();
        // Inactive objects are searched too, so rows that were merely hidden would fail the test.
        var rows = new List<DropdownItem>();
        Canvas.SceneObject.GetComponentsInChildren(rows, includeInactive: true);
        Assert.Empty(rows);
    }

    [Fact]
    public void A_click_outside_or_cancel_closes_the_list_and_keeps_the_value()
    {
        mDropdown.Value = 1;
        // Drops what the assignment above announced, so the final check covers just opening and
        // closing.
        mChanges.Clear();

        Click(OnDropdown);
        Click(Outside);
        Assert.False(mDropdown.IsExpanded);

        Click(OnDropdown);
        Assert.True(mDropdown.IsExpanded);
        Tap(KeyCode.Escape);
        Assert.False(mDropdown.IsExpanded);

        // The blocker is gone: the cover is hit again, and the dropdown reopens.
        Click(OnDropdown);
        Assert.True(mDropdown.IsExpanded);
        Assert.Equal(1, mDropdown.Value);
        Assert.Empty(mChanges);
        // Three items after the third opening show that rows from earlier openings do not pile up.
        Assert.Equal(3, mDropdown.Items.Count);
    }

    [Fact]
    public void A_dropdown_that_is_not_interactable_does_not_open_and_values_are_clamped_to_the_options()
    {
        mDropdown.Interactable = false;
        Click(OnDropdown);
        Assert.False(mDropdown.IsExpanded);

        // Interactable holds back the pointer, not code: 9 is still accepted and clamped to the
        // last index, 2.
        mDropdown.Value = 9;
        Assert.Equal(2, mDropdown.Value);
        mDropdown.ClearOptions();
        Assert.Equal(0, mDropdown.Value);
    }
}
