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

    protected override void OnRelease()
    {
        if (NativeHandle is not null)
        {
            AudioMixer.Device.ReleaseClip(this);
            NativeHandle = null;
        }
    }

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
        // The pages are walked first: a file cut short has no end-of-stream page, and damage
        // breaks the chain of pages. The Vorbis headers are then read and checked; the audio
        // packets are decoded by the device when the clip first plays (a whole decode here would
        // cost the frame some 3 ms per second of sound).
        CheckOggPages(bytes);
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int sampleRate = reader.SampleRate;
            long frames = reader.TotalSamples;
            if (channels <= 0 || sampleRate <= 0)
            {
                throw new AssetFormatException("Ogg Vorbis header is not valid");
            }

            if (frames <= 0)
            {
                throw new AssetFormatException("Ogg Vorbis stream holds no samples");
            }

            return new AudioClip(name, bytes, AudioFormat.Ogg, channels, sampleRate, (float)(frames / (double)sampleRate));
        }
        catch (Exception ex) when (ex is not AssetFormatException)
        {
            throw new AssetFormatException("Ogg Vorbis stream is damaged: " + ex.Message);
        }
    }

    private static void CheckOggPages(byte[] bytes)
    {
        const int headerLength = 27;
        const byte endOfStream = 0x04;
        int pos = 0;
        byte lastFlags = 0;
        while (pos < bytes.Length)
        {
            if (pos + headerLength > bytes.Length || !bytes.AsSpan(pos, 4).SequenceEqual("OggS"u8))
            {
                throw new AssetFormatException("Ogg file is cut short or damaged at byte " + pos);
            }

            int segments = bytes[pos + 26];
            if (pos + headerLength + segments > bytes.Length)
            {
                throw new AssetFormatException("Ogg page header is cut short");
            }

            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += bytes[pos + headerLength + i];
            }

            lastFlags = bytes[pos + 5];
            pos += headerLength + segments + body;
        }

        if (pos != bytes.Length || (lastFlags & endOfStream) == 0)
        {
            throw new AssetFormatException("Ogg file is cut short: its last page does not end the stream");
        }
    }
}
