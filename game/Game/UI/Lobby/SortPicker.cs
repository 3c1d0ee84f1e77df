/*
 * Lets the player choose a card sort key by turning a snapping list. Build lays out the rows and
 * hooks up UIGridCenterOn, whose callback reaches OnRow; a new key there updates Current and is
 * passed to the picked callback. Show goes the other way, moving the wheel to match a key. Row
 * numbers run one ahead of key indices because of the leading blank row, and both directions
 * depend on that offset.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A wheel of the sort keys: a short vertical grid whose rows snap to the middle when a drag
/// ends. A blank row above and below lets the first and the last key reach the middle.
/// </summary>
public sealed class SortPicker : Component
{
    public const float RowHeight = 90f;
    private const string RowPath = "UIPrefab/PickerRow";

    private static readonly CardSortKey[] sm_keys = Enum.GetValues<CardSortKey>();

    private Action<CardSortKey>? mPicked;
    private bool mPlaced;

    public UICustomGrid? Grid { get; private set; }

    public UIGridCenterOn? CenterOn { get; private set; }

    public CardSortKey Current { get; private set; }

    public void Build(Action<CardSortKey> picked)
    {
        mPicked = picked;
        var self = (UIRect)Transform;
        // Marks the second row's place, 90 to 180 from the top, where the chosen key rests; the
        // list's transparent background lets it show.
        var band = LobbyUI.Rect("Band", self, 0f, RowHeight, self.Rect.Width, RowHeight);
        LobbyUI.PanelImage(band, LobbyUI.TabOn);
        var viewport = LobbyUI.Fill("Wheel", self);
        var content = LobbyUI.ScrollList(viewport, new Color(0f, 0f, 0f, 0f));
        var grid = content.SceneObject.AddComponent<UICustomGrid>();
        grid.ConstraintCount = 1;
        grid.CellSize = new Vector2(self.Rect.Width, RowHeight);
        grid.PrefabPath = RowPath;
        grid.Small2Large = true;
        grid.InitItemFunc = static item => item.UIObj = item.Transform.Find("Caption")?.SceneObject.GetComponent<Label>();
        grid.RefreshFunc = static (label, caption) => ((Label)label).Text = (string)caption!;
        grid.RepositionEndFunc = PlaceOnce;
        grid.AddData(1, string.Empty, 0);
        // The first key gets id 2 and order 1, after the blank row with id 1 and order 0.
        for (int i = 0; i < sm_keys.Length; i++)
        {
            grid.AddData(i + 2, GameText.Get("Sort" + sm_keys[i]), i + 1);
        }

        grid.AddData(sm_keys.Length + 2, string.Empty, sm_keys.Length + 1);
        CenterOn = content.SceneObject.AddComponent<UIGridCenterOn>();
        CenterOn.CallBack = OnRow;
        Grid = grid;
    }

    /// <summary>Turns the wheel to <paramref name="key"/> without telling anyone.</summary>
    public void Show(CardSortKey key)
    {
        // Set before the wheel moves, so if centring reports this row, OnRow finds the key
        // unchanged and stays silent. Before the grid is initialised only this value is kept, for
        // PlaceOnce to apply.
        Current = key;
        if (CenterOn is not null && Grid is { IsInitialised: true })
        {
            // Needs CardSortKey values to run 0, 1, 2 and so on: value 2 goes to row 3, which
            // OnRow maps back to index 2.
            CenterOn.BlankItemNum = (int)key + 1;
        }
    }

    /// <summary>
    /// Acts on the first layout only, so later repositions don't pull the wheel back.
    /// </summary>
    private void PlaceOnce()
    {
        if (!mPlaced)
        {
            mPlaced = true;
            Show(Current);
        }
    }

    private void OnRow(int row)
    {
        // The clamp turns the blank rows into the nearest key: row 0 gives the first, the bottom
        // row the last.
        var key = sm_keys[Math.Clamp(row - 1, 0, sm_keys.Length - 1)];
        if (key == Current)
        {
            return;
        }

        Current = key;
        EngineLog.Info("Game: collection sorted by " + key);
        mPicked?.Invoke(key);
    }
}
