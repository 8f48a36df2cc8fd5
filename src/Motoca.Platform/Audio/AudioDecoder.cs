using System.Buffers.Binary;

namespace Motoca.Platform.Audio;

/// <summary>Finds the format of encoded audio by its first bytes and decodes it into a clip.</summary>
public static class AudioDecoder
{
    /// <summary>The format the bytes start like, or Unknown.</summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8)) return AudioFormat.Flac;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // An ID3v2 tag may front a flac file as well as an mp3.
            int size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            int after = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
            if (after + 4 <= b.Length && b.Slice(after, 4).SequenceEqual("fLaC"u8)) return AudioFormat.Flac;
            return AudioFormat.Mp3;
        }
        if (b.Length >= 4 && IsMpegFrameHeader(BinaryPrimitives.ReadUInt32BigEndian(b))) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    private static bool IsMpegFrameHeader(uint h)
    {
        if ((h & 0xFFE00000) != 0xFFE00000) return false; // frame sync
        if (((h >> 19) & 3) == 1) return false; // reserved version
        if (((h >> 17) & 3) == 0) return false; // reserved layer
        if (((h >> 12) & 0xF) == 0xF) return false; // bad bit rate
        return ((h >> 10) & 3) != 3; // reserved sample rate
    }

    /// <summary>Opens a reader over encoded bytes (the bytes are kept, not copied).</summary>
    public static IAudioReader OpenReader(byte[] bytes, AudioFormat format) => format switch
    {
        AudioFormat.Wav => new WavReader(bytes),
        AudioFormat.Flac => new FlacReader(bytes),
        AudioFormat.Mp3 => new Mp3Reader(bytes),
        AudioFormat.Ogg => new OggVorbisReader(bytes),
        _ => throw new InvalidDataException("unknown audio format (not wav, mp3, ogg or flac)"),
    };

    /// <summary>Decodes bytes into an in-memory or streamed clip; false with the reason when they are not usable audio.</summary>
    public static bool TryDecode(byte[] bytes, string name, bool streamed, out AudioClip? clip, out string error)
    {
        clip = null;
        error = "";
        if (bytes is null || bytes.Length == 0)
        {
            error = "no data";
            return false;
        }
        var format = Detect(bytes);
        if (format == AudioFormat.Unknown)
        {
            error = "unknown audio format (not wav, mp3, ogg or flac)";
            return false;
        }
        IAudioReader? reader = null;
        try
        {
            reader = OpenReader(bytes, format);
            if (reader.Channels is < 1 or > 8) throw new InvalidDataException($"{reader.Channels} channels");
            if (reader.Frequency is < 1000 or > 384000) throw new InvalidDataException($"sample rate {reader.Frequency}");
            if (streamed)
            {
                long frames = reader.Frames;
                if (frames < 1) throw new InvalidDataException("no samples");
                if (frames > int.MaxValue) throw new InvalidDataException("too long");
                var (ch, hz) = (reader.Channels, reader.Frequency);
                reader.Dispose();
                reader = null;
                clip = AudioClip.FromStream(name, ch, hz, (int)frames, () => OpenReader(bytes, format), format);
                return true;
            }
            var data = ReadAll(reader);
            if (data.Length < reader.Channels) throw new InvalidDataException("no samples");
            clip = AudioClip.FromDecoded(name, data, reader.Channels, reader.Frequency, format);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The third-party decoders throw whatever they like on damaged input.
            error = $"damaged {format} data ({e.Message})";
            return false;
        }
        finally
        {
            reader?.Dispose();
        }
    }

    private static float[] ReadAll(IAudioReader reader)
    {
        int ch = reader.Channels;
        long expected = reader.Frames * ch;
        if (expected > AudioClip.MaxInMemorySamples) throw new InvalidDataException("too long for memory; decode it streamed");
        // The header's length is a hint only: a damaged file may claim more or hold more than it says.
        var data = new float[Math.Max(ch, (int)Math.Min(expected, 1 << 20))];
        int filled = 0;
        while (true)
        {
            if (data.Length - filled < ch * 1024)
            {
                long grown = Math.Min((long)data.Length * 2, AudioClip.MaxInMemorySamples);
                if (grown <= data.Length) throw new InvalidDataException("too long for memory; decode it streamed");
                Array.Resize(ref data, (int)grown);
            }
            int frames = reader.Read(data.AsSpan(filled, (data.Length - filled) / ch * ch));
            if (frames == 0) break;
            filled += frames * ch;
        }
        if (filled != data.Length) Array.Resize(ref data, filled);
        return data;
    }
}
