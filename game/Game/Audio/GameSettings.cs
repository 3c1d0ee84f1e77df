using Engine;

/// <summary>
/// The player's sound settings and name, kept in the preferences store and applied to the audio
/// manager: volumes in [0, 1] and mute switches for music and for effects. Bad stored values
/// (out of range, not numbers) fall back into range.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectVolumeKey = "EffectVolume";
    public const string MusicMutedKey = "MusicMuted";
    public const string EffectMutedKey = "EffectMuted";
    public const string PlayerNameKey = "PlayerName";

    public static float MusicVolume => Clamp01(Preferences.GetFloat(MusicVolumeKey, 0.8f));

    public static float EffectVolume => Clamp01(Preferences.GetFloat(EffectVolumeKey, 1f));

    public static bool MusicMuted => Preferences.GetInt(MusicMutedKey) != 0;

    public static bool EffectMuted => Preferences.GetInt(EffectMutedKey) != 0;

    public static string PlayerName => Preferences.GetString(PlayerNameKey);

    /// <summary>Puts the stored settings into the audio manager, as at start-up.</summary>
    public static void Apply(AudioManager audio)
    {
        audio.SetMusicVolume(MusicVolume);
        audio.SetEffectVolume(EffectVolume);
        audio.MuteEffect(EffectMuted);
        audio.MuteMusic(MusicMuted);
    }

    public static void SetMusicVolume(float value)
    {
        Preferences.SetFloat(MusicVolumeKey, Clamp01(value));
        AudioManager.Instance?.SetMusicVolume(MusicVolume);
    }

    public static void SetEffectVolume(float value)
    {
        Preferences.SetFloat(EffectVolumeKey, Clamp01(value));
        AudioManager.Instance?.SetEffectVolume(EffectVolume);
    }

    public static void SetMusicMuted(bool muted)
    {
        Preferences.SetInt(MusicMutedKey, muted ? 1 : 0);
        AudioManager.Instance?.MuteMusic(muted);
    }

    public static void SetEffectMuted(bool muted)
    {
        Preferences.SetInt(EffectMutedKey, muted ? 1 : 0);
        AudioManager.Instance?.MuteEffect(muted);
    }

    /// <summary>Stores the name without emoji (which the game's font and server do not take) and blanks at its ends; returns what was stored.</summary>
    public static string SetPlayerName(string? name)
    {
        string filtered = PlatformTools.FilterEmoji(name).Trim();
        Preferences.SetString(PlayerNameKey, filtered);
        return filtered;
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
