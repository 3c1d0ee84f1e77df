using Engine;
using Engine.UI;
using SmallestGame;
using SmallestGame.Proto;

/// <summary>
/// The game's one window: a title, a label with a greeting from the attribute data and the number
/// of taps, and a button that counts a tap. The framework builds it from the object template
/// "UISession/UIHelloWindow" (a window's template is named after its type).
/// </summary>
public sealed class UIHelloWindow : UISession
{
    public const string TitlePath = "Title";
    public const string LabelPath = "Label";
    public const string ButtonPath = "Button";
    public const string ButtonLabelPath = "Button/Label";

    private GameContent? mContent;
    private Progress mProgress = new();
    private Label? mLabel;

    /// <summary>Opens the window and fills it; none (and an error in the log) when it cannot open.</summary>
    public static UIHelloWindow? Open(GameContent content)
    {
        var manager = UIManager.Instance;
        manager?.OpenSession(typeof(UIHelloWindow), false);
        if (manager?.GetSession(nameof(UIHelloWindow)) is not UIHelloWindow window)
        {
            EngineLog.Error("SmallestGame: the window " + nameof(UIHelloWindow) + " could not open");
            return null;
        }

        window.Fill(content);
        EngineLog.Info("SmallestGame: window open, label \"" + window.LabelText.Replace("\n", " / ") + "\"");
        return window;
    }

    public string LabelText => mLabel?.Text ?? string.Empty;

    /// <summary>Counts a tap, as the button does: the label follows and the count is saved.</summary>
    public void Tap()
    {
        mProgress.Taps++;
        PlayerProgress.Save(mProgress);
        ShowLabel();
        EngineLog.Info("SmallestGame: tapped, label \"" + LabelText.Replace("\n", " / ") + "\"");
    }

    private void Fill(GameContent content)
    {
        bool first = mContent is null;
        mContent = content;
        mProgress = PlayerProgress.Load();
        SetText(TitlePath, GameTexts.Get("HelloTitle", content.PlayerId));
        SetText(ButtonLabelPath, GameTexts.Get("TapButton"));
        mLabel = Find<Label>(LabelPath);
        if (first && Find<Button>(ButtonPath) is { } button)
        {
            button.OnClick.AddListener(_ => Tap());
        }

        ShowLabel();
    }

    private void ShowLabel()
    {
        if (mLabel is not null && mContent is not null)
        {
            mLabel.Text = GameRelease.Describe(mContent.Greetings, mProgress.Taps);
        }
    }

    private void SetText(string path, string text)
    {
        if (Find<Label>(path) is { } label)
        {
            label.Text = text;
        }
    }

    private T? Find<T>(string path) where T : Component
    {
        var part = Transform.Find(path)?.SceneObject.GetComponent<T>();
        if (part is null)
        {
            EngineLog.Error("SmallestGame: the window's template has no " + typeof(T).Name + " at " + path);
        }

        return part;
    }
}
