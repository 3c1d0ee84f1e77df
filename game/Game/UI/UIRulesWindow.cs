using Engine;

/// <summary>The duel's rules: the string table's numbered rules text, one paragraph per rule.</summary>
public sealed class UIRulesWindow : UISession
{
    public const string RulesPath = "Panel/Rules";

    private bool mCloseWired;

    public UIContentGroup? Rules => Transform.Find(RulesPath)?.SceneObject.GetComponent<UIContentGroup>();

    public void Show()
    {
        if (Rules is { } rules)
        {
            rules.text = GameText.Get("RulesText");
        }

        if (!mCloseWired && Transform.Find("Panel/Close")?.SceneObject is { } close)
        {
            mCloseWired = UITools.AddButtonClick(close, Close);
        }

        EngineLog.Info("Game: rules open");
    }
}
