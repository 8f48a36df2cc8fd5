/*
 * Decodes a wav file held in memory to interleaved float samples, and encodes float samples as a
 * 16-bit wav file. The reader's constructor walks the chunks once, rejects layouts it cannot
 * decode and fixes the frame size, so Read can work without checking the format again. Read
 * converts samples straight from the byte array as they are asked for, starting at Position, which
 * Read advances and Seek sets. Positions and counts are in frames (one sample per channel), while
 * buffers are measured in single floats. The writer shares no state with the reader and builds the
 * whole file in one array.
 */
using System.Buffers.Binary;

namespace Motoca.Platform.Audio;

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and float of 32 or 64 bits, plain or extensible.</summary>
internal sealed class WavReader : IAudioReader
{
    /// <summary>
    /// Kept by reference, not copied: a caller that changes the array later changes what Read
    /// returns.
    /// </summary>
    private readonly byte[] _bytes;
    private readonly int _dataStart;
    private readonly int _bytesPerSample;
    private readonly bool _float;
    private readonly int _blockAlign;

    public WavReader(byte[] bytes)
    {
        _bytes = bytes;
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        bool haveFormat = false;
        int formatTag = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int dataStart = -1, dataLength = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // Held as long so that comparing it with the unsigned chunk size cannot wrap.
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException("bad format chunk");
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (formatTag == 0xFFFE)
                {
                    if (size < 40) throw new InvalidDataException("bad extensible format chunk");
                    // The sub-format GUID starts with the plain format tag.
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // Streaming writers leave the size 0 or all ones; take what is there.
                dataLength = size == 0 || size > available ? (int)available : (int)size;
                // Stops once both chunks are known; if the data came first, the walk goes on to
                // find the format.
                if (haveFormat) break;
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next chunk at
            // 26. The sum is taken in long because a size near 4 GB would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk");
        if (dataStart < 0) throw new InvalidDataException("no data chunk");
        bool isFloat = formatTag == 3;
        if (formatTag != 1 && !isFloat) throw new InvalidDataException($"unsupported wav encoding {formatTag} (only PCM and float)");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"unsupported sample size {bits} bits");
        if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"sample rate {rate}");
        _bytesPerSample = bits / 8;
        _blockAlign = _bytesPerSample * channels;
        // A block size of 0 is tolerated; otherwise samples must be tightly packed, so 24-bit
        // stereo needs 3 * 2 = 6.
        if (blockAlign != 0 && blockAlign != _blockAlign) throw new InvalidDataException("block size does not match the sample size");
        _float = isFloat;
        _dataStart = dataStart;
        Channels = channels;
        Frequency = rate;
        // The division drops an incomplete last frame: 1003 bytes in blocks of 4 give 250 frames.
        Frames = dataLength / _blockAlign;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }
    public long Position { get; private set; }

    /// <summary>
    /// Frames itself is a valid position, the end, where Read returns 0.
    /// </summary>
    public void Seek(long frame) => Position = Math.Clamp(frame, 0, Frames);

    public int Read(Span<float> buffer)
    {
        // Only whole frames are delivered: a buffer of 5 floats takes 2 stereo frames and its last
        // float stays untouched.
        int frames = (int)Math.Min(buffer.Length / Channels, Frames - Position);
        if (frames <= 0) return 0;
        int n = frames * Channels;
        var src = _bytes.AsSpan(_dataStart + (int)(Position * _blockAlign), frames * _blockAlign);
        switch (_bytesPerSample)
        {
            case 1:
                // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 255 about
                // 0.992.
                for (int i = 0; i < n; i++) buffer[i] = (src[i] - 128) / 128f;
                break;
            case 2:
                for (int i = 0; i < n; i++) buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2)) / 32768f;
                break;
            case 3:
                for (int i = 0; i < n; i++)
                {
                    // The top byte is cast to sbyte to carry the sign into the upper bits: FF FF
                    // FF gives -1, not 16777215.
                    int v = src[i * 3] | src[i * 3 + 1] << 8 | (sbyte)src[i * 3 + 2] << 16;
                    buffer[i] = v / 8388608f;
                }
                break;
            // Float and integer samples can both be 4 bytes wide; the guard tells them apart.
            case 4 when _float:
                for (int i = 0; i < n; i++) buffer[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(i * 4, 4)));
                break;
            case 4:
                // Divided as double, since a float cannot hold every 32-bit integer exactly.
                for (int i = 0; i < n; i++) buffer[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(i * 4, 4)) / 2147483648.0);
                break;
            // Only 8-byte floats get here, given the sizes the constructor admits. A double beyond
            // float range turns infinite in the cast and so comes out as 0, not as full scale.
            default:
                for (int i = 0; i < n; i++) buffer[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(src.Slice(i * 8, 8)));
                break;
        }
        Position += frames;
        return frames;
    }

    // A float file may carry NaN or huge values; they must not reach the output.
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public void Dispose() { }
}

/// <summary>Writes clips as 16-bit PCM wav (exports and tests).</summary>
public static class WavWriter
{
    /// <summary>The clip's samples as a 16-bit PCM wav file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = new float[(long)clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        return Encode(samples, clip.Channels, clip.Frequency);
    }

    /// <summary>Interleaved samples as a 16-bit PCM wav file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // Rounds down to whole frames: 7 stereo samples give 3 frames, 12 bytes. Zero channels
        // throws here.
        int dataBytes = interleaved.Length / channels * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < dataBytes / 2; i++)
        {
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps +1 within a short. The reader divides by 32768, so a
            // full-scale sample reads back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
