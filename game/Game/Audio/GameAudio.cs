using Engine;

/// <summary>
/// The game's sound: the UI sound ids, the stored settings applied at start, the quality level
/// chosen from the graphics device, and music and ambience that follow the window on screen,
/// cross-fading between the title and the lobby. It also puts the settings button and the card
/// taps with their pooled hit effect on the title.
/// </summary>
public sealed class GameAudio : Component
{
    public const int ClickSound = 1;
    public const int ToggleSound = 2;
    public const string TitleWindow = "UILoginWindow";
    public const string LobbyWindow = "UILobbyWindow";
    public const string SoundTable = "StringTable2";
    public const float CrossFadeSeconds = 1f;

    // The later entry wins when both windows are up: the lobby opens over the title.
    private static readonly (string Window, string Music, string Ambience)[] sm_scenes =
    [
        (TitleWindow, "title", "wind"),
        (LobbyWindow, "lobby", "hall"),
    ];

    private int mScene = -1;
    private UISession? mButtonOn;

    /// <summary>The quality level suggested for this machine's graphics device at start-up.</summary>
    public static int QualityLevel { get; private set; } = 2;

    /// <summary>The window whose music plays now, or none.</summary>
    public string? CurrentScene => mScene >= 0 ? sm_scenes[mScene].Window : null;

    /// <summary>Sets the sound up on the game's object; the game calls it once at start.</summary>
    public static GameAudio Start(SceneObject owner)
    {
        if (!StringManager.Instance.LoadStringTable(SoundTable, true))
        {
            EngineLog.Error("Game: string table " + SoundTable + " did not load; the settings show their keys");
        }

        bool listed = HardwareDatabase.GetQualityLevel(out int level);
        QualityLevel = level;
        EngineLog.Info("Game: quality level " + level + (listed ? "" : " (GPU not ranked)") + " for "
            + DeviceInfo.GraphicsDeviceVendor + " / " + DeviceInfo.GraphicsDeviceName);
        var audio = AudioManager.Instance;
        if (audio is not null)
        {
            audio.AddAudioPath(ClickSound, "Audio/UI/click");
            audio.AddAudioPath(ToggleSound, "Audio/UI/toggle");
            GameSettings.Apply(audio);
        }

        return owner.GetComponent<GameAudio>() ?? owner.AddComponent<GameAudio>();
    }

    protected override void OnUpdate()
    {
        var ui = UIManager.Instance;
        if (ui is null)
        {
            return;
        }

        int scene = -1;
        for (int i = 0; i < sm_scenes.Length; i++)
        {
            var session = ui.GetSession(sm_scenes[i].Window);
            if (session is not null && !session.IsHide())
            {
                scene = i;
            }
        }

        if (scene != mScene)
        {
            mScene = scene;
            PlayScene(scene);
        }

        var title = ui.GetSession(TitleWindow);
        if (title is not null && !ReferenceEquals(title, mButtonOn))
        {
            mButtonOn = title;
            SettingsEntry.AddTo(ui, title);
            CardHitEffect.AddTo(title);
        }
    }

    private static void PlayScene(int scene)
    {
        var audio = AudioManager.Instance;
        if (audio is null)
        {
            return;
        }

        if (scene < 0)
        {
            audio.StopMusic(CrossFadeSeconds);
            audio.StopAMB(CrossFadeSeconds);
            return;
        }

        audio.PlayMusic(sm_scenes[scene].Music, CrossFadeSeconds);
        audio.PlayAMB(sm_scenes[scene].Ambience, CrossFadeSeconds);
    }
}
