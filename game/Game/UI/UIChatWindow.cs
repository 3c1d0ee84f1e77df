using System.Numerics;
using Att;
using Engine;
using Engine.UI;
using Proto;

/// <summary>
/// The chat panel under the title screen: the game server's chat broadcasts, newest at the
/// bottom, with card names as links to their detail and emote codes as animated emotes. The
/// first line is the game's welcome, with a link to the rules.
/// </summary>
public sealed class UIChatWindow : UISession
{
    public const int MaxLines = 3;
    public const string LogPath = "Panel/Log";
    public const string PanelPath = "Panel";
    public const string InputPath = "Panel/Input";
    public const int Channel = 0;

    // Held upright the panel sits in the gap under the title; turned, in the lower left corner.
    private static readonly Vector2 sm_portraitAnchor = new(0.5f, 1f);
    private static readonly Vector2 sm_portraitPosition = new(0f, -404f);
    private static readonly Vector2 sm_landscapeAnchor = new(0f, 0f);
    private static readonly Vector2 sm_landscapePosition = new(24f, 24f);

    private readonly List<string> mLines = new();
    private readonly List<(int Id, string Name)> mCards = new();
    private UIRichTextUrl? mLog;
    private bool mFollowing;
    private GameLogin? mLogin;
    private Action<ChatBroadcast>? mOnLine;
    private InputField? mInput;
    private string? mWelcomeLine;

    /// <summary>The markup of the lines shown, oldest first.</summary>
    public IReadOnlyList<string> Lines => mLines;

    public UIRichTextUrl? Log => mLog;

    /// <summary>Fills the chat and sends what the player types through <paramref name="login"/>'s session.</summary>
    public void Show(GameLogin? login)
    {
        mLogin = login;
        if (mInput is null && Transform.Find(InputPath)?.SceneObject.GetComponent<InputField>() is { } input)
        {
            mInput = input;
            input.OnSubmit.AddListener(Send);
        }

        mLog = Transform.Find(LogPath)?.SceneObject.GetComponent<UIRichTextUrl>();
        if (mLog is null)
        {
            EngineLog.Error("Game: the window UIChatWindow has no chat log at " + LogPath);
            return;
        }

        if (mLog.GetComponent<UITextEmoteAnimaiton>() is { } emotes && emotes.mSpriteNames.Count == 0)
        {
            foreach (var (_, frames) in ChatText.Emotes)
            {
                emotes.AddEmote(frames);
            }
        }

        ReadCards();
        GameLinks.Register();
        if (!mFollowing)
        {
            mFollowing = true;
            RegisterEventHandler((int)EClientEventID.ECE_SceneScaleChange, _ => PlacePanel());
        }

        PlacePanel();
        // Lines arrive through the game's chat service, which also shows what this player sent.
        if (mOnLine is null && GameServices.Current is { } services)
        {
            mOnLine = line => AddLine(line.Sender, line.Text);
            services.Chat.Received += mOnLine;
        }

        if (mLines.Count == 0)
        {
            AddMarkup(WelcomeMarkup(), decorate: true);
            mWelcomeLine = mLines[^1];
        }

        EngineLog.Info("Game: chat window open");
    }

    /// <summary>
    /// Draws the game's own line again from the current tables, after a language switch: the
    /// welcome and its card link (card names follow the language); what players said stays as said.
    /// </summary>
    public void RedrawTexts()
    {
        ReadCards();
        int at = mWelcomeLine is null ? -1 : mLines.IndexOf(mWelcomeLine);
        if (at < 0)
        {
            return;
        }

        mLines[at] = mWelcomeLine = ChatText.Decorate(WelcomeMarkup(), mCards);
        if (mLog is not null)
        {
            mLog.Text = string.Join("\n", mLines);
        }
    }

    private void ReadCards()
    {
        mCards.Clear();
        foreach (var (id, card) in AttTables.Cards.Records)
        {
            mCards.Add((id, card.Name));
        }
    }

    private string WelcomeMarkup()
    {
        string featured = mCards.Count > 0 ? mCards.MinBy(c => c.Id).Name : string.Empty;
        string rules = "<link=" + ChatText.RulesLink + "><color=#ffd37a>" + GameText.Get("RulesTitle") + "</color></link>";
        return GameText.Get("ChatWelcome", featured) + " " + rules;
    }

    /// <summary>Adds what <paramref name="sender"/> said; what they typed is shown as written, never as markup.</summary>
    public void AddLine(string sender, string message) => AddMarkup(ChatText.Line(sender, message, mCards), decorate: false);

    /// <summary>Sends a message to everyone else on the server and shows it here, when logged in.</summary>
    public void Send(string text)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            return;
        }

        mInput?.SetTextWithoutNotify(string.Empty);
        var chat = GameServices.Current?.Chat;
        if (mLogin is not { IsLoggedIn: true } || chat is null)
        {
            AddMarkup("<color=#ff9f8a>" + GameText.Get("ChatOffline") + "</color>", decorate: false);
            return;
        }

        // The service checks the chat's rules (length, no emoji) and shows the sent line itself,
        // since the server sends a message to everyone but its sender.
        if (!chat.Send(Channel, text))
        {
            AddMarkup("<color=#ff9f8a>" + RequestTexts.Describe(chat.LastRefusal) + "</color>", decorate: false);
        }
    }

    protected override void OnDestroy()
    {
        if (mOnLine is not null && GameServices.Current is { } services)
        {
            services.Chat.Received -= mOnLine;
        }

        mOnLine = null;
        GameLinks.Unregister();
        base.OnDestroy();
    }

    /// <summary>Puts the panel where it fits the screen as it is held now.</summary>
    private void PlacePanel()
    {
        if (Transform.Find(PanelPath) is not UIRect panel)
        {
            return;
        }

        bool landscape = Screen.Width > Screen.Height;
        var anchor = landscape ? sm_landscapeAnchor : sm_portraitAnchor;
        panel.AnchorMin = anchor;
        panel.AnchorMax = anchor;
        panel.Pivot = anchor;
        panel.AnchoredPosition = landscape ? sm_landscapePosition : sm_portraitPosition;
    }

    private void AddMarkup(string markup, bool decorate)
    {
        mLines.Add(decorate ? ChatText.Decorate(markup, mCards) : markup);
        if (mLines.Count > MaxLines)
        {
            mLines.RemoveAt(0);
        }

        if (mLog is not null)
        {
            mLog.Text = string.Join("\n", mLines);
        }
    }
}
