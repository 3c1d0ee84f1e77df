namespace Engine;

/// <summary>
/// One frame of the engine, in a fixed order: starts, frame updates, routines, late updates,
/// the audio mixer, end-of-frame routines, destruction (collected textures' GPU copies included), then saving
/// of changed preferences. Input is submitted by the host before and drawing done by it after.
/// Main thread only.
/// </summary>
public static class EngineLoop
{
    /// <summary>Managed id of the thread that runs frames.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Runs after the frame updates and routines, before the late phase; tweens advance here.</summary>
    public static event Action? AfterFrameUpdates;

    /// <summary>Runs after the frame's late phase and before destruction; the UI layout pass hooks in here.</summary>
    public static event Action? BeforeEndOfFrame;

    /// <summary>Makes the calling thread the engine's main thread.</summary>
    public static void BindMainThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public static void RunFrame(float unscaledDeltaSeconds)
    {
        Time.BeginFrame(unscaledDeltaSeconds);
        ShaderTime.Publish(Time.TimeSinceStart);
        World.RunStarts();
        World.RunUpdates();
        Routines.RunFramePhase();
        AfterFrameUpdates?.Invoke();
        World.RunLateUpdates();
        AudioMixer.Update(Time.UnscaledDeltaTime);
        BeforeEndOfFrame?.Invoke();
        Routines.RunEndOfFramePhase();
        World.RunDestroys();
        Texture.ReleaseCollected();
        Preferences.SaveIfChanged();
    }

    /// <summary>
    /// The application is ending: components receive their quit life point, then every object
    /// is destroyed and the preferences are saved.
    /// </summary>
    public static void Shutdown()
    {
        Application.IsQuitting = true;
        World.RunApplicationQuit();
        World.Reset();
        Preferences.Save();
    }

    /// <summary>
    /// Returns the engine to its state at process start, with no renderer and no texture backend
    /// installed (a case that opened the window leaves neither behind); tests call it between cases.
    /// </summary>
    public static void ResetForTests()
    {
        World.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        FrameRenderer.Current = null;
        Texture2D.Backend = null;
        AudioMixer.ResetForTests();
        Graphics.ResetForTests();
        BindMainThread();
    }
}
