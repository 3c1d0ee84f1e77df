using Att;
using Engine;
using Engine.UI;

/// <summary>
/// One card in detail: its name and numbers, a radar chart of its five strengths against the
/// largest values the game has, and its element on a four-part badge.
/// </summary>
public sealed class UICardDetailWindow : UISession
{
    public const string RadarPath = "Panel/Radar";
    public const string ElementsPath = "Panel/Elements";

    // The chart's scale: the largest cost, attack, health, skill count and rarity a card has.
    private static readonly float[] sm_axisMaxima = [10f, 15f, 20f, 3f, 3f];
    private static readonly string[] sm_axisKeys = ["AxisCost", "AxisAttack", "AxisHealth", "AxisSkills", "AxisRarity"];

    // The badge's parts in the order of DrawTeamSet's type-4 values: right, top, left, bottom.
    private static readonly Element[] sm_badgeElements = [Element.Water, Element.Fire, Element.Earth, Element.Air];
    private static readonly Color[] sm_badgeColours =
    [
        new(0.35f, 0.62f, 1f, 1f), new(1f, 0.45f, 0.25f, 1f), new(0.55f, 0.82f, 0.35f, 1f), new(0.88f, 0.9f, 1f, 1f),
    ];

    private bool mCloseWired;

    public int CardId { get; private set; }

    /// <summary>The chart's node values for a card, each 0.1 to 1 of its axis.</summary>
    public static float[] Strengths(CardInfo card)
    {
        float[] values = [card.Cost, card.Attack, card.Health, card.SkillIds.Count, (float)card.Rarity];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Math.Clamp(values[i] / sm_axisMaxima[i], 0.1f, 1f);
        }

        return values;
    }

    public void Show(int cardId)
    {
        CardId = cardId;
        if (!AttTables.Cards.Records.TryGetValue(cardId, out var card))
        {
            EngineLog.Warning("Game: no card " + cardId + " to show");
            Close();
            return;
        }

        SetText("Panel/Name", card.Name);
        SetText("Panel/Stats", GameText.Get("CardStats", card.Cost, card.Attack, card.Health));
        SetText("Panel/Element", GameText.Get("Element" + card.Element));
        Transform.Find("Panel/RadarGrid")?.SceneObject.GetComponent<DrawRada>()?.SetNodesValue([1f, 1f, 1f, 1f, 1f]);
        if (Transform.Find(RadarPath)?.SceneObject.GetComponent<DrawRada>() is { } radar)
        {
            radar.SetNodesValue(Strengths(card));
            float reach = radar.Rect.Rect.Height * 0.5f + 40f;
            for (int i = 0; i < DrawRada.Axes; i++)
            {
                var axis = radar.Transform.Find("Axis" + i) as UIRect;
                if (axis?.SceneObject.GetComponent<Label>() is { } label)
                {
                    label.Text = GameText.Get(sm_axisKeys[i]);
                    axis.AnchoredPosition = DrawRada.Corner(i, reach, 1f);
                }
            }
        }

        for (int v = 0; v < sm_badgeElements.Length; v++)
        {
            if (Transform.Find(ElementsPath + "/Part" + v)?.SceneObject.GetComponent<DrawTeamSet>() is { } part)
            {
                var colour = sm_badgeColours[v];
                part.Color = sm_badgeElements[v] == card.Element ? colour : colour with { A = 0.22f };
            }
        }

        if (!mCloseWired && Transform.Find("Panel/Close")?.SceneObject is { } close)
        {
            mCloseWired = UITools.AddButtonClick(close, Close);
        }

        EngineLog.Info("Game: card detail open: " + card.Name);
    }

    private void SetText(string path, string text)
    {
        if (Transform.Find(path)?.SceneObject.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
