/*
 * Checks AudioClip.FromBytes, which turns the bytes of a sound file into a clip or throws
 * AssetFormatException. Good input comes from the game's own audio files; damaged input is mostly
 * cut or garbled from the same files, so replacing an asset can affect both theories.
 */
namespace Engine.Tests;

/// <summary>Clips decode from WAV and Ogg Vorbis; damaged files are refused at load.</summary>
public sealed class AudioClipTests
{
    private static byte[] GameClip(string path) => File.ReadAllBytes(Path.Combine(RepoPaths.GameAssets, "Audio", path));

    [Theory]
    [InlineData("UI/click.wav", AudioFormat.Wav, 0.07f)]
    [InlineData("hit.wav", AudioFormat.Wav, 0.25f)]
    [InlineData("bgm/title.ogg", AudioFormat.Ogg, 8f)]
    [InlineData("bgm/lobby.ogg", AudioFormat.Ogg, 6f)]
    [InlineData("amb/wind.ogg", AudioFormat.Ogg, 8f)]
    public void TheGamesClipsDecodeWithTheirLength(string path, AudioFormat format, float seconds)
    {
        var clip = AudioClip.FromBytes(path, GameClip(path));

        Assert.Equal(format, clip.Format);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // The length is compared to two decimals only.
        Assert.Equal(seconds, clip.Length, 2);
    }

    /// <summary>
    /// Rows hold functions, so files are read when a case runs, not when the rows are listed. The
    /// cut at 4000 bytes lies inside the samples: 0.25 s at 22050 Hz is about 5512 of them, at one
    /// byte or more each.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedClips => new()
    {
        { "not audio", () => "plain text, not a sound"u8.ToArray() },
        { "empty", () => [] },
        { "WAV cut in its data", () => GameClip("hit.wav")[..4000] },
        { "WAV cut in its header", () => GameClip("hit.wav")[..30] },
        { "Ogg cut in its headers", () => GameClip("bgm/title.ogg")[..200] },
        { "Ogg cut in half", () => GameClip("bgm/title.ogg")[..(GameClip("bgm/title.ogg").Length / 2)] },
        { "Ogg cut before its last page ends", () => GameClip("amb/wind.ogg")[..^10] },
        { "Ogg with garbage after its first page", () => Garbled(GameClip("bgm/title.ogg"), 60) },
    };

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public void ADamagedClipIsRefusedWithAFormatError(string what, Func<byte[]> bytes)
    {
        Assert.False(string.IsNullOrEmpty(what));
        // Throws accepts only this exact exception type, so a missing file or an index error in
        // the decoder fails the case.
        Assert.Throws<AssetFormatException>(() => AudioClip.FromBytes("bad", bytes()));
    }

    private static byte[] Garbled(byte[] bytes, int from)
    {
        var copy = (byte[])bytes.Clone();
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        var rnd = new Random(5);
        for (int i = from; i < copy.Length; i++)
        {
            copy[i] = (byte)rnd.Next(256);
        }

        return copy;
    }
}
