using System.Buffers.Binary;

namespace Engine;

/// <summary>How an audio clip's bytes are encoded.</summary>
public enum AudioFormat
{
    Wav = 1,
    Ogg = 2,
}

/// <summary>
/// A sound kept as its file's bytes (WAV or Ogg Vorbis); the audio backend decodes it. The
/// header is read on load for the channel count, the sample rate and the duration.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int sampleRate, float length)
        : base(name)
    {
        Bytes = bytes;
        Format = format;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    public byte[] Bytes { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Whatever the audio backend keeps for this clip; none until it first plays it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Reads the header; throws <see cref="AssetFormatException"/> for anything but a WAV or Ogg Vorbis file.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 12 && span.StartsWith("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return FromWav(name, bytes);
        }

        if (span.StartsWith("OggS"u8))
        {
            return FromOgg(name, bytes);
        }

        throw new AssetFormatException("audio file is neither WAV nor Ogg");
    }

    private static AudioClip FromWav(string name, byte[] bytes)
    {
        int channels = 0;
        int sampleRate = 0;
        int blockAlign = 0;
        long dataLength = -1;
        // A chunk size may point far past the end; the position is kept wide so that it cannot wrap.
        long next = 12;
        while (next + 8 <= bytes.Length)
        {
            int pos = (int)next;
            var id = bytes.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new AssetFormatException("WAV format chunk is truncated");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 12));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (body + size > bytes.Length)
                {
                    throw new AssetFormatException("WAV data chunk is truncated");
                }

                dataLength = size;
            }

            next = body + size + (size & 1);
        }

        if (channels <= 0 || sampleRate <= 0 || blockAlign <= 0 || dataLength < 0)
        {
            throw new AssetFormatException("WAV file lacks a valid format or data chunk");
        }

        float seconds = (float)(dataLength / blockAlign / (double)sampleRate);
        return new AudioClip(name, bytes, AudioFormat.Wav, channels, sampleRate, seconds);
    }

    private static AudioClip FromOgg(string name, byte[] bytes)
    {
        // The first page carries the Vorbis identification header; the last page's granule
        // position is the total number of samples per channel.
        if (bytes.Length < 27)
        {
            throw new AssetFormatException("Ogg file is truncated");
        }

        int segments = bytes[26];
        int packet = 27 + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !bytes.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            throw new AssetFormatException("Ogg file does not start with a Vorbis header");
        }

        int channels = bytes[packet + 11];
        int sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(packet + 12));
        int last = bytes.AsSpan().LastIndexOf("OggS"u8);
        if (channels <= 0 || sampleRate <= 0 || last < 0 || last + 14 > bytes.Length)
        {
            throw new AssetFormatException("Ogg Vorbis header is not valid");
        }

        long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
        float seconds = granule > 0 ? (float)(granule / (double)sampleRate) : 0f;
        return new AudioClip(name, bytes, AudioFormat.Ogg, channels, sampleRate, seconds);
    }
}
