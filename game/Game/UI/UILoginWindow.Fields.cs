using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The title's account fields: an account name and a masked password typed into input fields,
/// "log in" and "new account" buttons and a line saying what the server answered. They come up
/// for a player the game cannot log in by itself (no account yet, a refused password) or who asks
/// to switch accounts, and go once a login is through. The typed password goes to the server and
/// nowhere else: the field is emptied as soon as the login it made is through.
/// </summary>
public sealed partial class UILoginWindow
{
    public const string FieldsPath = "Login";
    public const string AccountFieldPath = "Login/Account";
    public const string PasswordFieldPath = "Login/Password";
    public const string LogInButtonPath = "Login/LogIn";
    public const string NewAccountButtonPath = "Login/NewAccount";
    public const string MessagePath = "Login/Message";
    public const string CloseFieldsPath = "Login/Close";
    public const string SwitchAccountPath = "SwitchAccount";

    /// <summary>The line logged each time the fields come up, for scripts that type into them.</summary>
    public const string FieldsReadyLine = "Game: login window ready";

    public const int AccountLimit = 20;
    public const int PasswordLimit = 64;

    private static readonly Color sm_messageColour = new(1f, 0.72f, 0.6f, 1f);

    // Opaque, so the featured cards beneath do not show through the fields.
    private static readonly Color sm_panelColour = new(0.07f, 0.08f, 0.14f, 1f);

    private UIRect? mFields;
    private InputField? mAccountField;
    private InputField? mPasswordField;
    private Label? mMessage;
    private UIRect? mSwitchButton;
    private KeyedLabel? mSwitchCaption;
    private bool mFieldsWanted;

    private void BuildFields()
    {
        if (mFields is not null)
        {
            return;
        }

        var root = (UIRect)Transform;
        // Centred where the featured cards are, so the fields stay on screen when the phone is turned.
        mFields = LobbyUI.Rect("Login", root, 0f, 0f, 920f, 720f);
        mFields.AnchorMin = mFields.AnchorMax = mFields.Pivot = new Vector2(0.5f, 0.5f);
        mFields.AnchoredPosition = new Vector2(0f, -40f);
        LobbyUI.PanelImage(mFields, sm_panelColour, raycast: true);
        LobbyUI.Plain(LobbyUI.Fill("Back", mFields, 14f, 14f, 14f, 14f), sm_panelColour);
        KeyedText(LobbyUI.Rect("Heading", mFields, 40f, 24f, 660f, 80f), "LoginHeading", 44f, TextAnchor.MiddleLeft, LobbyUI.Gold);
        KeyedButton(LobbyUI.Rect("Close", mFields, 720f, 24f, 170f, 80f), "Close", LobbyUI.TabOff).OnClick.AddListener(_ => SetFieldsWanted(false));
        KeyedText(LobbyUI.Rect("AccountCaption", mFields, 60f, 112f, 800f, 56f), "LoginAccountCaption", 36f, TextAnchor.MiddleLeft, LobbyUI.Ink);
        mAccountField = Field(LobbyUI.Rect("Account", mFields, 60f, 172f, 800f, 100f), "LoginAccountPlaceholder", InputFieldContentType.Standard, AccountLimit);
        KeyedText(LobbyUI.Rect("PasswordCaption", mFields, 60f, 292f, 800f, 56f), "LoginPasswordCaption", 36f, TextAnchor.MiddleLeft, LobbyUI.Ink);
        mPasswordField = Field(LobbyUI.Rect("Password", mFields, 60f, 352f, 800f, 100f), "LoginPasswordPlaceholder", InputFieldContentType.Password, PasswordLimit);
        var logIn = KeyedButton(LobbyUI.Rect("LogIn", mFields, 60f, 484f, 380f, 110f), "LoginButton", LobbyUI.TabOn);
        var create = KeyedButton(LobbyUI.Rect("NewAccount", mFields, 480f, 484f, 380f, 110f), "LoginNewAccountButton", LobbyUI.TabOff);
        mMessage = LobbyUI.Text(LobbyUI.Rect("Message", mFields, 40f, 610f, 840f, 90f), string.Empty, 34f, TextAnchor.MiddleCenter, sm_messageColour);

        logIn.OnClick.AddListener(_ => Submit(create: false));
        create.OnClick.AddListener(_ => Submit(create: true));

        // Enter in the name goes on to the password; Enter in the password logs in.
        mAccountField.OnSubmit.AddListener(_ => mPasswordField.ActivateInputField());
        mPasswordField.OnSubmit.AddListener(_ => Submit(create: false));
        mAccountField.SetTextWithoutNotify(Preferences.GetString(GameLogin.RememberedAccountKey));

        mSwitchButton = TopLeft(LobbyUI.Rect("SwitchAccount", root, 40f, 40f, 340f, 100f));
        KeyedButton(mSwitchButton, "LoginSwitchAccount", LobbyUI.TabOff).OnClick.AddListener(_ => SetFieldsWanted(true));
        mSwitchCaption = mSwitchButton.Find("Caption")?.SceneObject.GetComponent<KeyedLabel>();

        mFields.SceneObject.SetActive(false);
        mSwitchButton.SceneObject.SetActive(false);
    }

    /// <summary>Tab moves between the two fields, as on a form anywhere.</summary>
    protected override void OnUpdate()
    {
        if (mAccountField is null || mPasswordField is null || !Input.GetKeyDown(KeyCode.Tab))
        {
            return;
        }

        if (mAccountField.IsFocused)
        {
            mPasswordField.ActivateInputField();
        }
        else if (mPasswordField.IsFocused)
        {
            mAccountField.ActivateInputField();
        }
    }

    /// <summary>Brings the fields up or puts them away, as when the player asks to switch accounts.</summary>
    public void SetFieldsWanted(bool wanted)
    {
        mFieldsWanted = wanted;
        if (!wanted)
        {
            // Put away, the fields keep the name but not a password typed and not sent.
            mPasswordField?.SetTextWithoutNotify(string.Empty);
        }

        ShowFields();
    }

    /// <summary>Follows the login: fields where the player must act, put away once a login is through.</summary>
    private void ShowFieldsForStatus()
    {
        if (mFields is null || mLogin is null)
        {
            return;
        }

        switch (mLogin.Status)
        {
            case LoginStatus.Offline:
                // No account to log in with by itself: the player types one.
                mFieldsWanted |= mLogin.Started;
                SetMessage(string.Empty);
                break;
            case LoginStatus.Connecting:
                SetMessage(mFieldsWanted ? GameText.Get("LoginWorking") : string.Empty);
                break;
            case LoginStatus.LoggedIn:
            case LoginStatus.HeartbeatAnswered:
                if (mFieldsWanted && mPasswordField is not null && mPasswordField.Text.Length > 0)
                {
                    // This login is the one just typed: the fields have done their work.
                    mPasswordField.SetTextWithoutNotify(string.Empty);
                    mFieldsWanted = false;
                }

                SetMessage(string.Empty);
                break;
            case LoginStatus.Error:
                // A failed typed attempt, or an automatic login the server refused, is the player's
                // to mend here; a connection lost after a login has its reconnect box instead.
                if (mLogin.LastErrorEndedTypedAttempt || SessionErrorTexts.IsRefusal(mLogin.LastErrorType))
                {
                    mFieldsWanted = true;
                    SetMessage(GameText.Get(SessionErrorTexts.StatusKey(mLogin.LastErrorType)));
                }

                break;
            case LoginStatus.AccountRefused:
                mFieldsWanted = true;
                SetMessage(RequestTexts.Describe(mLogin.AccountRefusal));
                break;
        }

        ShowFields();
    }

    private void ShowFields()
    {
        if (mFields is null || mLogin is null)
        {
            return;
        }

        bool loggedIn = mLogin.IsLoggedIn;
        bool show = mFieldsWanted;
        bool wasShown = mFields.SceneObject.ActiveSelf;
        mFields.SceneObject.SetActive(show);

        // Put away, the fields are one tap from the corner: to log in, or to switch accounts.
        mSwitchButton?.SceneObject.SetActive(!show && (loggedIn || mLogin.Status != LoginStatus.Connecting) && mLogin.Started);
        if (mSwitchCaption is not null)
        {
            mSwitchCaption.Key = loggedIn ? "LoginSwitchAccount" : "LoginButton";
            mSwitchCaption.Redraw();
        }

        if (show && !wasShown)
        {
            EngineLog.Info(FieldsReadyLine);
        }
    }

    private void Submit(bool create)
    {
        if (mLogin is null || mAccountField is null || mPasswordField is null)
        {
            return;
        }

        string account = mAccountField.Text.Trim();
        string password = mPasswordField.Text;
        if (account.Length == 0 || password.Length == 0)
        {
            SetMessage(GameText.Get("LoginFieldsEmpty"));
            return;
        }

        EngineLog.Info("Game: login window: " + (create ? "making account " : "logging in as ") + account);
        mFieldsWanted = true;
        if (create)
        {
            mLogin.CreateAccount(account, password);
        }
        else
        {
            mLogin.LogIn(account, password);
        }
    }

    private void SetMessage(string text)
    {
        if (mMessage is not null)
        {
            mMessage.Text = text;
        }
    }

    private static UIRect TopLeft(UIRect rect)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        return rect;
    }

    private static Label KeyedText(UIRect rect, string key, float size, TextAnchor alignment, Color colour)
    {
        var label = LobbyUI.Text(rect, GameText.Get(key), size, alignment, colour);
        rect.SceneObject.AddComponent<KeyedLabel>().Key = key;
        return label;
    }

    private static UIButton KeyedButton(UIRect rect, string key, Color tint)
    {
        var button = LobbyUI.Button(rect, GameText.Get(key), 42f, tint);
        if (rect.Find("Caption") is { } caption)
        {
            caption.SceneObject.AddComponent<KeyedLabel>().Key = key;
        }

        return button;
    }

    private static InputField Field(UIRect rect, string placeholderKey, InputFieldContentType type, int limit)
    {
        LobbyUI.PanelImage(rect, LobbyUI.TabOff, raycast: true);
        var field = rect.SceneObject.AddComponent<InputField>();
        var text = LobbyUI.Text(LobbyUI.Fill("Text", rect, 28f, 8f, 28f, 8f), string.Empty, 40f, TextAnchor.MiddleLeft, LobbyUI.Ink);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = KeyedText(LobbyUI.Fill("Placeholder", rect, 28f, 8f, 28f, 8f), placeholderKey, 36f, TextAnchor.MiddleLeft, new Color(0.6f, 0.64f, 0.75f, 1f));
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.CaretColor = LobbyUI.Ink;
        return field;
    }
}
