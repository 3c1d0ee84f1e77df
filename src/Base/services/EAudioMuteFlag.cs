/// <summary>What is muted: bits of <see cref="AudioManager"/>'s mute word.</summary>
[Flags]
public enum EAudioMuteFlag : uint
{
    /// <summary>UI and actor sounds.</summary>
    EAMF_Effect = 1,

    /// <summary>Music and ambience.</summary>
    EAMF_Music = 2,

    /// <summary>Kept for the game code; nothing here reads it.</summary>
    EAMF_Voice = 4,
}
