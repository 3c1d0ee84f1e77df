using Engine;
using Google.Protobuf;
using SmallestGame.Proto;

namespace SmallestGame;

/// <summary>The player's <see cref="Progress"/>, kept in the preferences store as its Protocol Buffers bytes.</summary>
public static class PlayerProgress
{
    public const string Key = "SmallestGameProgress";

    /// <summary>The saved progress, or a fresh one when there is none or it does not decode.</summary>
    public static Progress Load()
    {
        string saved = Preferences.GetString(Key);
        if (saved.Length == 0)
        {
            return new Progress();
        }

        try
        {
            return Progress.Parser.ParseFrom(Convert.FromBase64String(saved));
        }
        catch (Exception ex) when (ex is FormatException or InvalidProtocolBufferException)
        {
            EngineLog.Warning("SmallestGame: the saved progress does not decode, starting again: " + ex.Message);
            return new Progress();
        }
    }

    /// <summary>Stores it; the engine writes the preferences file at the end of the frame.</summary>
    public static void Save(Progress progress) => Preferences.SetString(Key, Convert.ToBase64String(progress.ToByteArray()));
}
