using Att;
using Engine;
using Engine.UI;

/// <summary>
/// The game's title screen, its first window: the game's name, a strip of the collection's card
/// icons, a few featured cards from the attribute tables, the login's progress and the version. Texts change only when the login
/// reports a change, never per frame.
/// </summary>
public sealed partial class UILoginWindow : UISession
{
    public const int FeaturedCardCount = 3;

    public const string TitlePath = "Title";
    public const string VersionPath = "Version";
    public const string StatusPath = "Status";
    public const string CardsHeadingPath = "Panel/Heading";

    private static readonly string[] sm_rarityColours = ["#d9dde6", "#6fb8ff", "#c98bff", "#ffbe4d"];

    private Label? mStatus;
    private GameLogin? mLogin;
    private Action? mShowStatus;

    /// <summary>The path of the label that shows featured card <paramref name="index"/>.</summary>
    public static string CardPath(int index) => "Panel/Card" + index;

    /// <summary>Fills the window and follows <paramref name="login"/> from now on.</summary>
    public void Show(GameLogin login)
    {
        mStatus = FindLabel(StatusPath);
        ShowTitleTexts();
        ShowCardIcons((UIRect)Transform, FeaturedIds());
        BuildFields();

        // Shown again after a later return to the title, it follows the login once, not twice.
        mShowStatus ??= ShowStatus;
        if (mLogin is not null)
        {
            mLogin.StatusChanged -= mShowStatus;
        }

        mLogin = login;
        login.StatusChanged += mShowStatus;
        ShowStatus();
        EngineLog.Info("Game: first window open");
    }

    protected override void OnDestroy()
    {
        if (mLogin is not null)
        {
            mLogin.StatusChanged -= mShowStatus;
            mLogin = null;
        }

        base.OnDestroy();
    }

    /// <summary>Draws the window's texts from the current string and attribute tables, as after a language switch.</summary>
    public void ShowTexts()
    {
        ShowTitleTexts();
        ShowStatus();
    }

    private void ShowTitleTexts()
    {
        SetText(TitlePath, GameText.Get("GameTitle"));
        SetText(CardsHeadingPath, GameText.Get("FeaturedCards"));
        SetText(VersionPath, StringManager.Instance.GetString("version", BaseSetting.gameVersion) ?? BaseSetting.gameVersion);
        ShowFeaturedCards();
    }

    private static List<int> FeaturedIds()
    {
        var ids = new List<int>(AttTables.Cards.Records.Keys);
        ids.Sort();
        return ids;
    }

    private void ShowFeaturedCards()
    {
        var cards = AttTables.Cards;
        var ids = FeaturedIds();
        for (int i = 0; i < FeaturedCardCount; i++)
        {
            if (FindLabel(CardPath(i)) is not { } label)
            {
                continue;
            }

            if (i >= ids.Count)
            {
                label.Text = i == 0 ? GameText.Get("NoCardData") : string.Empty;
                continue;
            }

            var card = cards.Records[ids[i]];
            int rarity = Math.Clamp((int)card.Rarity, 0, sm_rarityColours.Length - 1);
            label.Text = "<color=" + sm_rarityColours[rarity] + ">" + card.Name + "</color>\n<size=34>"
                + GameText.Get("CardStats", card.Cost, card.Attack, card.Health) + "</size>";
        }
    }

    private void ShowStatus()
    {
        if (mStatus is null || mLogin is null)
        {
            return;
        }

        mStatus.Text = mLogin.Status switch
        {
            LoginStatus.Connecting => GameText.Get("StatusConnecting"),
            LoginStatus.LoggedIn => GameText.Get("StatusLoggedIn", mLogin.Account),
            LoginStatus.HeartbeatAnswered => GameText.Get("StatusHeartbeat", mLogin.Account),
            LoginStatus.Error => GameText.Get(SessionErrorTexts.StatusKey(mLogin.LastErrorType)),
            LoginStatus.AccountRefused => RequestTexts.Describe(mLogin.AccountRefusal),
            _ => GameText.Get("StatusOffline"),
        };
        ShowFieldsForStatus();
    }

    private Label? FindLabel(string path)
    {
        var label = Transform.Find(path)?.SceneObject.GetComponent<Label>();
        if (label is null)
        {
            EngineLog.Error("Game: the window UILoginWindow has no label at " + path);
        }

        return label;
    }

    private void SetText(string path, string text)
    {
        if (FindLabel(path) is { } label)
        {
            label.Text = text;
        }
    }
}
