using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>
/// A custom grid on the content of a scroll view in the middle of the 1080 × 1920 screen: the
/// viewport's pivot and the content's hang from the viewport's top left, the view neither
/// glides nor springs, and each slot's game object is the slot itself, so every fill is
/// recorded as (slot cell, entry's user object).
/// </summary>
public sealed class GridScene : IDisposable
{
    public GridScene(
        UICustomGrid.Constraint constraint = UICustomGrid.Constraint.FixedColumnCount,
        int constraintCount = 3,
        Vector2? cell = null,
        Vector2? spacing = null,
        Vector2? viewport = null,
        bool changeable = false,
        Action<UICustomGrid>? configure = null)
    {
        Scene = new UIScene();
        var size = viewport ?? new Vector2(400, 500);
        Viewport = UIScene.MakeImage("Viewport", Scene.Manager.UICanvasRect!, size);
        Viewport.Pivot = new Vector2(0f, 1f);
        Viewport.SceneObject.AddComponent<RectMask>();
        Scroll = Viewport.SceneObject.AddComponent<ScrollView>();
        Scroll.Horizontal = constraint == UICustomGrid.Constraint.FixedRowCount;
        Scroll.Vertical = !Scroll.Horizontal;
        Scroll.Inertia = false;
        Scroll.MovementType = ScrollViewMovement.Clamped;
        var content = SceneObject.Create<UIRect>("Content");
        Content = (UIRect)content.Transform;
        Content.SetParent(Viewport);
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0f, 1f);
        Content.SetPlacement(Vector2.Zero, size);
        Scroll.Content = Content;
        Grid = content.AddComponent<UICustomGrid>();
        Grid.ConstraintType = constraint;
        Grid.ConstraintCount = constraintCount;
        Grid.CellSize = cell ?? new Vector2(100, 100);
        Grid.Spacing = spacing ?? new Vector2(10, 10);
        Grid.Changeable = changeable;
        Grid.Small2Large = true;
        Grid.PrefabPath = "UIPrefab/Item";
        Grid.InitItemFunc = item =>
        {
            item.UIObj = item;
            Made++;
        };
        Grid.RefreshFunc = (uiObj, data) => Fills.Add((((CustomGridItem)uiObj).Index, (string?)data));
        Grid.RepositionEndFunc = () => LayoutEnds++;
        configure?.Invoke(Grid);
        Frame();
    }

    public UIScene Scene { get; }

    public UIRect Viewport { get; }

    public ScrollView Scroll { get; }

    public UIRect Content { get; }

    public UICustomGrid Grid { get; }

    public List<(int Cell, string? Data)> Fills { get; } = new();

    public int Made { get; private set; }

    public int LayoutEnds { get; set; }

    public IReadOnlyList<string> Errors => Scene.Errors;

    public static string Name(int index) => "card" + index;

    /// <summary>
    /// Adds entries 0 .. count-1 with ids 1 .. count, in this order by weight, and runs two
    /// frames: the layout, then the scroll view's report of the content's new size.
    /// </summary>
    public void Fill(int count, int first = 0)
    {
        for (int i = first; i < first + count; i++)
        {
            Grid.AddData(i + 1, Name(i), i, 0);
        }

        Frame();
        Frame();
    }

    public void Frame() => Scene.Host.Step(0.01f);

    /// <summary>Moves the content <paramref name="distance"/> units further along the scroll axis and runs a frame.</summary>
    public void ScrollBy(float distance)
    {
        var p = Content.LocalPosition;
        Content.LocalPosition = Scroll.Vertical ? p with { Y = p.Y + distance } : p with { X = p.X - distance };
        Frame();
    }

    /// <summary>The slot that shows <paramref name="index"/>'s entry on screen, or none.</summary>
    public CustomGridItem? SlotShowing(int index)
    {
        foreach (var item in Grid.GridItems!)
        {
            if (item is { Data: { } data } && (string?)data.Data == Name(index) && UICustomGrid.IsGridItemVisable(item))
            {
                return item;
            }
        }

        return null;
    }

    public int LiveSlots => Grid.GridItems!.Count(EngineObject.Alive);

    public void Dispose()
    {
        UIObjectPoolMgr.RelseaseStatic();
        Scene.Dispose();
    }
}
