using System.Numerics;
using Engine.UI;
using Engine;
using Tweening;

/// <summary>
/// The modal box of the launch and the update: one at a time, made from
/// "UIPrefab/UILaunchingMessageBox" under the root canvas, reused while it lives, opened and
/// closed with a short fade and zoom. It exists before the game code's own UI does.
/// </summary>
public sealed class GameMessageBox : Component
{
    public enum MessageBoxType
    {
        /// <summary>One centred button.</summary>
        OK = 0,

        /// <summary>OK and Cancel.</summary>
        OKCancel = 1,
    }

    private const string TemplatePath = "UIPrefab/UILaunchingMessageBox";

    private static readonly Vector2 s_SingleOkPosition = new(0f, -204f);

    /// <summary>The one box; none when no box is open.</summary>
    public static GameMessageBox? Instance;

    /// <summary>True while an opening animation runs, so a closing one that ends meanwhile keeps the box.</summary>
    public static bool mIsTryOpen;

    public Transform? mWinTrs;
    public CanvasGroup? mCanvasGroup;
    /// <summary>The key of the launch texts' box title.</summary>
    public const string TitleTextKey = "messageBoxTitle";

    public Label? mContent;
    public Label? mOKText;
    public Label? mCancleText;
    public Label? mTitleText;
    public SceneObject? mOkBtnGo;
    public SceneObject? mCancleBtnGo;
    public float mAnimTime = 0.1f;
    public float mInitScale = 0.8f;
    public float mInitAlpha = 0.5f;

    /// <summary>Runs when OK is pressed; the caller adds its handler after showing the box.</summary>
    public Action? OnOkBtnClickedEvent;

    /// <summary>Runs when Cancel (or, on a closable box, the mask) is pressed.</summary>
    public Action? OnCancleBtnClickedEvent;

    private FloatTween? mFadeTween;
    private Vector3Tween? mZoomTween;
    private Action? mOpenDone;
    private Action? mCloseDone;
    private UIEventListener.PointerDelegate? mOkClick;
    private UIEventListener.PointerDelegate? mCancelClick;

    // The template's own place for the OK button, given back when two buttons are shown again.
    private Vector2? mOkBtnPosition;

    /// <summary>Shows <paramref name="content"/> in the box, creating it first if needed; none when the template is missing.</summary>
    public static GameMessageBox? ShowLaunchingMessageBox(string? content, MessageBoxType boxType, bool closeFlag)
    {
        if (!EngineObject.Alive(Instance))
        {
            Instance = null;
            var template = ResLoadManager.Instance.Load<ObjectTemplate>(TemplatePath, ResEntity.CachePolicy.General);
            if (template is null)
            {
                EngineLog.Error("ResLoadManager.Instance.Load UIPrefab/UILaunchingMessageBox error");
                return null;
            }

            var obj = Res.Instantiate(template, UIManager.Instance?.RootCanvas?.Transform);
            if (obj is null)
            {
                EngineLog.Error("Add UIMessageBox error");
                return null;
            }

            Instance = obj.AddComponent<GameMessageBox>();
        }

        Instance.Show(content, boxType, closeFlag);
        return Instance;
    }

    public void SetOKText(string? text) => SetText(mOKText, text);

    public void SetCancleText(string? text) => SetText(mCancleText, text);

    public void SetTitleText(string? text) => SetText(mTitleText, text);

    /// <summary>Plays the closing animation, which destroys the box unless it is opened again meanwhile.</summary>
    public void CloseMe()
    {
        mIsTryOpen = false;
        var group = CanvasGroupOfBox();
        var window = mWinTrs ?? Transform;
        PlayFade(group.Alpha, mInitAlpha);
        PlayZoom(window.LocalScale, new Vector3(mInitScale, mInitScale, 1f), mCloseDone ??= OnCloseAnimEnd);
    }

    /// <summary>Destroys the box at once and forgets it.</summary>
    public void DestroyBox()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            mIsTryOpen = false;
        }

        StopAnim();
        EngineObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        StopAnim();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            mIsTryOpen = false;
        }
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    private static Label? FindLabel(Transform root, string path) => root.Find(path)?.SceneObject.GetComponent<Label>();

    private void Show(string? content, MessageBoxType boxType, bool closeFlag)
    {
        FindParts();

        // A box reused for a new prompt answers only the new prompt: the last prompt's handlers
        // (a cache wipe, say) must not run from a button they were never shown on.
        OnOkBtnClickedEvent = null;
        OnCancleBtnClickedEvent = null;
        BindClick(mOkBtnGo, mOkClick ??= OnOkBtnClicked);
        BindClick(mCancleBtnGo, mCancelClick ??= OnCancleBtnClicked);
        var mask = Transform.Find("UIMask/Mask")?.SceneObject;
        BindClick(mask, closeFlag ? mCancelClick : null);

        bool twoButtons = boxType == MessageBoxType.OKCancel;
        if (mCancleBtnGo is not null)
        {
            mCancleBtnGo.SetActive(twoButtons);
        }

        if (mCancleText is not null)
        {
            mCancleText.SceneObject.SetActive(twoButtons);
        }

        if (mOkBtnGo?.Transform is UIRect okRect)
        {
            mOkBtnPosition ??= okRect.AnchoredPosition;
            okRect.AnchoredPosition = twoButtons ? mOkBtnPosition.Value : s_SingleOkPosition;
        }

        SetText(mContent, content);

        // The launch texts' title, in the player's language; a caller may still set its own.
        if (StringManager.Instance.GetString(TitleTextKey) is { } title)
        {
            SetText(mTitleText, title);
        }

        PlayOpenAnim();
    }

    private void FindParts()
    {
        var root = Transform;
        mWinTrs = root;
        mCanvasGroup = CanvasGroupOfBox();
        mContent = FindLabel(root, "Content");
        mOkBtnGo = root.Find("OKBtn")?.SceneObject;
        mCancleBtnGo = root.Find("CancelBtn")?.SceneObject;
        mOKText = FindLabel(root, "OKBtn/Icon/UIText");
        mCancleText = FindLabel(root, "CancelBtn/Icon/UIText");
        mTitleText = FindLabel(root, "TitleBg/Title");
    }

    private static void BindClick(SceneObject? target, UIEventListener.PointerDelegate? click)
    {
        if (target is not null)
        {
            UIEventListener.Get(target).onPointerClick = click;
        }
    }

    private void OnOkBtnClicked(PointerEventData data)
    {
        OnOkBtnClickedEvent?.Invoke();
        CloseMe();
    }

    private void OnCancleBtnClicked(PointerEventData data)
    {
        OnCancleBtnClickedEvent?.Invoke();
        CloseMe();
    }

    private void PlayOpenAnim()
    {
        mIsTryOpen = true;
        CanvasGroupOfBox().Alpha = mInitAlpha;
        var from = new Vector3(mInitScale, mInitScale, 1f);
        (mWinTrs ?? Transform).LocalScale = from;
        PlayFade(mInitAlpha, 1f);
        PlayZoom(from, Vector3.One, mOpenDone ??= OnOpenAnimEnd);
    }

    private void OnOpenAnimEnd() => mIsTryOpen = false;

    private void OnCloseAnimEnd()
    {
        if (mIsTryOpen)
        {
            return;
        }

        DestroyBox();
    }

    private CanvasGroup CanvasGroupOfBox() =>
        EngineObject.Alive(mCanvasGroup) ? mCanvasGroup : mCanvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    private void PlayFade(float from, float to)
    {
        var tween = mFadeTween ??= new FloatTween
        {
            AutoKill = false,
            Owner = this,
            Clock = TweenClock.Unscaled,
            Setter = value => CanvasGroupOfBox().Alpha = value,
        };

        // A running animation is replaced, not finished: its end must not close or reopen the box.
        tween.Kill();
        tween.Duration = mAnimTime;
        tween.StartValue = from;
        tween.EndValue = to;
        tween.Play();
    }

    private void PlayZoom(Vector3 from, Vector3 to, Action done)
    {
        var tween = mZoomTween ??= new Vector3Tween
        {
            AutoKill = false,
            Owner = this,
            Clock = TweenClock.Unscaled,
            Setter = value => (mWinTrs ?? Transform).LocalScale = value,
        };
        tween.Kill();
        tween.Duration = mAnimTime;
        tween.StartValue = from;
        tween.EndValue = to;
        tween.Completed = done;
        tween.Play();
    }

    private void StopAnim()
    {
        mFadeTween?.Kill();
        mZoomTween?.Kill();
    }
}
