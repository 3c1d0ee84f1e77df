using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The launch screen: from the moment the asset bundles are available until the game code has
/// loaded its first scene. It runs the update check (<see cref="CheckUpdateList"/>) and shows one
/// bar that tracks, in turn, the download, the installation, the launch progress the game code
/// reports, and a loading phase whose length is learnt from the previous run.
/// </summary>
public partial class UILaunching : UISession
{
    private const string LayerTemplatePath = "UIPrefab/UILaunchingLayer";
    private const string LayerName = "UILaunchingLayer";

    /// <summary>The key of the repair button's label among the launch texts.</summary>
    public const string FixAppTextKey = "fixApp";

    // "0%" to "100%", made once: the percentage changes often and must not build a string each time.
    private static readonly string[] s_Percentages = BuildPercentages();

    public CanvasGroup? mCanvasGroup;
    public Canvas? mBGCanvas;

    /// <summary>From the start of the update check until the launch progress reaches 100 %.</summary>
    public bool mLaunching;

    public SceneObject? mSliderBg;
    public SceneObject? mSlider;
    public Label? mSliderNum;
    public Label? mSliderTips;
    public Label? mVersionNum;
    public Slider? mBarTrans;

    /// <summary>The value shown.</summary>
    public float curProgress;

    /// <summary>The highest target received since the last <see cref="Reset"/>.</summary>
    public float maxProgress;

    public float timer;
    public float timer2;

    public bool startCheckList;
    public bool startUpdate;
    public bool startCompress;

    public SceneObject? mFixBtn;

    private int mShownPercentage = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        AddUIFlag(UIFlag.NoEscape);
        mCanvasGroup = canvasGroup;
        mBGCanvas = Transform.Find("bg")?.SceneObject.GetComponent<Canvas>();
        var updates = DownloadManager.Instance;
        if (updates is not null)
        {
            BaseSetting.GameVersion = updates.GetCacheVersionInfo();
        }

        BuildLayer();
    }

    protected override void OnUpdate()
    {
        if (!mLaunching)
        {
            UpdateLoading();
        }
        else if (!startCheckList)
        {
            if (curProgress >= 1f)
            {
                mLaunching = false;
            }
            else
            {
                SetProgress(ClientApp.HasInstance() ? ClientApp.Instance!.LaunchProcess : 0f);
            }
        }
        else if (startUpdate)
        {
            UpdateDownload();
        }
        else if (startCompress)
        {
            UpdateInstall();
        }
    }

    public void SetFixBtnVisible(bool visible)
    {
        if (mFixBtn is not null)
        {
            mFixBtn.SetActive(visible);
        }
    }

    /// <summary>Hides the bar's frame.</summary>
    public void HideSlider() => SetActive(mSliderBg, false);

    public void HideSliderTips()
    {
        if (mSliderTips is not null && mSliderTips.SceneObject.ActiveSelf)
        {
            mSliderTips.SceneObject.SetActive(false);
        }
    }

    public void SetSliderTips(string? tips)
    {
        if (mSliderTips is not null)
        {
            mSliderTips.SceneObject.SetActive(true);
            mSliderTips.Text = tips ?? string.Empty;
        }
    }

    /// <summary>Eases the bar towards <paramref name="value"/>; it never moves back.</summary>
    public void SetProgress(float value)
    {
        float dt = Time.DeltaTime;
        if (value < maxProgress)
        {
            timer += dt;
        }
        else
        {
            maxProgress = value;
            timer += value >= 1f ? 2f * dt : dt;
        }

        float t = Math.Clamp(timer, 0f, 1f);
        float target = maxProgress * (3f * t * t - 2f * t * t * t);
        if (target <= curProgress)
        {
            return;
        }

        curProgress = Math.Min(target, 1f);
        ShowProgress();
    }

    /// <summary>Shows <paramref name="value"/> at once, without easing.</summary>
    public void SetRealProgress(float value)
    {
        curProgress = value;
        maxProgress = value;
        ShowProgress();
    }

    public void Reset()
    {
        timer = 0f;
        curProgress = 0f;
        maxProgress = 0.01f;
        startUpdate = false;
        startCompress = false;
    }

    /// <summary>A byte count for the tip line: bytes below 512, KB below 512 KiB, MB above.</summary>
    public static string FormatByteSize(long size)
    {
        if (size < 512)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:0.0}", (double)size);
        }

        if (size < 524288)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:0.0}KB", size / 1024.0);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:0.0}MB", size / 1024 / 1024.0);
    }

    private static string[] BuildPercentages()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i + "%";
        }

        return texts;
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj is not null)
        {
            obj.SetActive(active);
        }
    }

    private static string? Text(string key) => StringManager.Instance.GetString(key);

    private void BuildLayer()
    {
        var template = Res.Load<ObjectTemplate>(LayerTemplatePath);
        if (template is null)
        {
            EngineLog.Error("UIPrefab/UILaunchingLayer is null");
            return;
        }

        var layer = Res.Instantiate(template, Transform);
        if (layer is null)
        {
            EngineLog.Error("Instantiate UILaunchingLayer error");
            return;
        }

        layer.Name = LayerName;
        var root = layer.Transform;
        mSliderBg = Tools.FindChildObject(root, "SliderBg")?.SceneObject;
        var sliderParts = mSliderBg?.Transform ?? root;
        mSlider = Tools.FindChildObject(sliderParts, "Slider")?.SceneObject;
        mBarTrans = mSlider?.GetComponent<Slider>();
        mSliderNum = Tools.FindChildObject(sliderParts, "Num")?.SceneObject.GetComponent<Label>();
        mSliderTips = Tools.FindChildObject(sliderParts, "Tips")?.SceneObject.GetComponent<Label>();
        mVersionNum = Tools.FindChildObject(root, "Version")?.SceneObject.GetComponent<Label>();
        mFixBtn = Tools.FindChildObject(root, "FixApp")?.SceneObject;

        ShowVersion();
        if (mFixBtn is not null)
        {
            // Replaces any handler the template brought; the repair button plays no click sound.
            UIEventListener.Get(mFixBtn).onPointerClick = _ => OnFixApp();
            if (Text(FixAppTextKey) is { } fixText && Tools.FindChildObject(mFixBtn.Transform, "Label")?.SceneObject.GetComponent<Label>() is { } fixLabel)
            {
                fixLabel.Text = fixText;
            }
        }

        SetActive(mSliderBg, true);
        SetActive(mSlider, false);
        HideSliderTips();
        Reset();
    }

    private void ShowVersion()
    {
        if (mVersionNum is not null)
        {
            mVersionNum.Text = StringManager.Instance.GetString("version", BaseSetting.gameVersion) ?? string.Empty;
        }
    }

    private void ShowProgress()
    {
        int percentage = Math.Clamp((int)MathF.Ceiling(curProgress * 100f), 0, 100);
        if (mSliderNum is not null && percentage != mShownPercentage)
        {
            mShownPercentage = percentage;
            mSliderNum.Text = s_Percentages[percentage];
        }

        if (mBarTrans is not null)
        {
            mBarTrans.SetValueWithoutNotify(curProgress);
        }
    }
}
