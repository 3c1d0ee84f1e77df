namespace Engine;

/// <summary>
/// The ears of the scene: positional sources are attenuated by their distance to the first
/// live listener. <see cref="Volume"/> is the master gain over every source.
/// </summary>
public sealed class AudioListener : Component
{
    private static float sm_volume = 1f;

    /// <summary>The listener in use, or none; without one, positional sources play unattenuated.</summary>
    public static AudioListener? Current { get; private set; }

    public static float Volume
    {
        get => sm_volume;
        set => sm_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    internal static void ResetForTests()
    {
        Current = null;
        sm_volume = 1f;
    }

    protected override void OnEnable()
    {
        if (!EngineObject.Alive(Current) || !Current.IsActiveAndEnabled)
        {
            Current = this;
        }
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }
}
