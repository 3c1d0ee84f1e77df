using System.Buffers.Binary;

namespace Assets.Tests;

/// <summary>Small real files of the other formats: a TrueType directory, a WAV, a real Ogg Vorbis file.</summary>
public static class TestMedia
{
    /// <summary>A font file with one empty table: enough for the directory check.</summary>
    public static byte[] TrueType(uint version = 0x00010000)
    {
        var bytes = new byte[12 + 16 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, version);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 1);
        "head"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(24), 4);
        return bytes;
    }

    /// <summary>16-bit PCM: <paramref name="frames"/> frames at <paramref name="rate"/> Hz.</summary>
    public static byte[] Wav(int channels, int rate, int frames)
    {
        int data = frames * channels * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    /// <summary>A real Ogg Vorbis file (the sample game's title music, 8 s of mono at 22050 Hz): clips are decoded whole on load.</summary>
    public static byte[] Ogg() => File.ReadAllBytes(Path.Combine(RepoPaths.GameAssets, "Audio", "bgm", "title.ogg"));
}
