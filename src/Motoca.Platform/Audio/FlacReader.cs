/*
 * Parses the metadata of a FLAC file held in memory, then decodes it one block at a time into
 * per-channel integer buffers. Read copies interleaved floats out of the current block and calls
 * DecodeNextFrame when it is used up; Seek reuses that block, goes on decoding, or restarts from
 * an indexed frame. DecodeNextFrame reads the header, subframes and residuals through one
 * FlacBitReader passed by reference, so each step must consume exactly its own bits for the next
 * to start in the right place. Stereo is decorrelated only after the frame checksum has passed.
 */
using System.Numerics;

namespace Motoca.Platform.Audio;

/// <summary>
/// A managed FLAC decoder: constant, verbatim, fixed and LPC subframes, Rice-coded residuals (both parameter
/// widths and escapes), wasted bits and the three stereo decorrelations. Header and frame checksums are verified; a
/// damaged frame fails the read with <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class FlacReader : IAudioReader
{
    private readonly byte[] _bytes;
    private readonly int _firstFrame;
    private readonly int _bitsPerSample;
    private readonly int _maxBlockSize;
    /// <summary>
    /// One buffer per channel of _maxBlockSize samples, overwritten by each decoded block.
    /// Residuals, samples and decorrelation all work in place here.
    /// </summary>
    private readonly long[][] _channels;
    /// <summary>
    /// Byte offset and first sample frame of blocks met so far, in ascending order; Seek relies on
    /// that order.
    /// </summary>
    private readonly List<(int offset, long frame)> _index = new();
    private int _nextFrameOffset;
    /// <summary>
    /// Sample frame at which the next undecoded block starts. The loaded block covers
    /// _nextFrameStart - _blockSize up to, but not including, _nextFrameStart.
    /// </summary>
    private long _nextFrameStart;
    private int _blockSize;
    private int _blockRead;
    private float _scale;

    public FlacReader(byte[] bytes)
    {
        _bytes = bytes;
        // The tag length holds 7 bits per byte and leaves out the 10-byte header and the optional
        // 10-byte footer: size bytes 0, 0, 2, 1 give 257, so the marker is looked for at 267.
        int pos = 0;
        // Skip an ID3v2 tag some taggers put in front.
        if (bytes.Length >= 10 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3')
            pos = 10 + ((bytes[6] & 0x7F) << 21 | (bytes[7] & 0x7F) << 14 | (bytes[8] & 0x7F) << 7 | (bytes[9] & 0x7F)) + ((bytes[5] & 0x10) != 0 ? 10 : 0);
        if (pos + 8 > bytes.Length || bytes[pos] != 'f' || bytes[pos + 1] != 'L' || bytes[pos + 2] != 'a' || bytes[pos + 3] != 'C')
            throw new InvalidDataException("no fLaC marker");
        pos += 4;
        bool haveInfo = false;
        bool last = false;
        while (!last)
        {
            if (pos + 4 > bytes.Length) throw new InvalidDataException("truncated metadata");
            last = (bytes[pos] & 0x80) != 0;
            int type = bytes[pos] & 0x7F;
            int length = bytes[pos + 1] << 16 | bytes[pos + 2] << 8 | bytes[pos + 3];
            pos += 4;
            if (pos + length > bytes.Length) throw new InvalidDataException("truncated metadata");
            if (type == 0)
            {
                if (length < 34) throw new InvalidDataException("short stream information");
                // The reader has its own position, so the fields read here do not move pos; the
                // block is stepped over by its declared length below.
                var r = new FlacBitReader(bytes, pos, pos + length);
                r.ReadBits(16); // minimum block size
                _maxBlockSize = (int)r.ReadBits(16);
                r.ReadBits(24);
                r.ReadBits(24);
                Frequency = (int)r.ReadBits(20);
                // Channels and depth are stored less one: 1 means stereo and 15 means 16 bits.
                Channels = (int)r.ReadBits(3) + 1;
                _bitsPerSample = (int)r.ReadBits(5) + 1;
                // The length is a 36-bit number, read in two parts because ReadBits returns at
                // most 32 bits.
                Frames = (long)r.ReadBits(4) << 32 | r.ReadBits(32);
                haveInfo = true;
            }
            else if (type == 127) throw new InvalidDataException("invalid metadata block");
            pos += length;
        }
        if (!haveInfo) throw new InvalidDataException("no stream information");
        if (Frequency is < 1 or > 655350) throw new InvalidDataException($"sample rate {Frequency}");
        if (_bitsPerSample < 4) throw new InvalidDataException($"{_bitsPerSample} bits per sample");
        // A declared maximum under 16 is not used as a limit; the buffers then take the largest
        // value the 16-bit field can hold.
        if (_maxBlockSize < 16) _maxBlockSize = 65535;
        _firstFrame = pos;
        _channels = new long[Channels][];
        for (int c = 0; c < Channels; c++) _channels[c] = new long[_maxBlockSize];
        _nextFrameOffset = pos;
        // This entry means Seek can start from frame 0 before anything has been decoded.
        _index.Add((pos, 0));
        // Must come after the buffers and the starting offset are set, since counting decodes the
        // whole stream. It also fills the index for later seeks.
        if (Frames == 0) Frames = CountFrames();
        _scale = 1f / (1L << (_bitsPerSample - 1));
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }
    public long Position { get; private set; }

    // The stream information may leave the length out; find it by decoding once.
    private long CountFrames()
    {
        long total = 0;
        while (DecodeNextFrame()) total += _blockSize;
        _nextFrameOffset = _firstFrame;
        _nextFrameStart = 0;
        // An empty block makes the next Read decode from the start instead of taking samples from
        // the last block counted.
        _blockSize = _blockRead = 0;
        return total;
    }

    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        Position = frame;
        long blockStart = _nextFrameStart - _blockSize;
        // The target may lie in the loaded block: with 4096 samples loaded and _nextFrameStart at
        // 8192, frame 5000 is sample 904 and nothing is decoded.
        if (_blockSize > 0 && frame >= blockStart && frame < _nextFrameStart)
        {
            _blockRead = (int)(frame - blockStart);
            return;
        }
        // Restart from the last known frame at or before the target unless going on from here is nearer.
        var (offset, first) = _index[0];
        for (int i = _index.Count - 1; i >= 0; i--)
        {
            if (_index[i].frame <= frame) { (offset, first) = _index[i]; break; }
        }
        // Decoding goes on from the present place only if the target is not behind it and no
        // indexed block lies nearer the target.
        if (!(frame >= _nextFrameStart && _nextFrameStart >= first))
        {
            _nextFrameOffset = offset;
            _nextFrameStart = first;
            // The buffers no longer belong to the new place, so the loaded block is dropped.
            _blockSize = _blockRead = 0;
        }
        while (true)
        {
            if (!DecodeNextFrame())
            {
                // The stream ended before the target, so the block is marked as used up and Read
                // will not replay it.
                _blockRead = _blockSize;
                return;
            }
            if (frame < _nextFrameStart)
            {
                _blockRead = (int)(frame - (_nextFrameStart - _blockSize));
                return;
            }
        }
    }

    public int Read(Span<float> buffer)
    {
        int ch = Channels;
        int capacity = buffer.Length / ch;
        int written = 0;
        while (written < capacity && Position < Frames)
        {
            if (_blockRead >= _blockSize)
            {
                // The end of the stream gives a short count, while a damaged frame throws.
                if (!DecodeNextFrame()) break;
                _blockRead = 0;
            }
            // A copy stops at the end of the block, of the buffer or of the stream: with 904 of
            // 4096 samples used and room for 2048 frames, n is 2048 and the block stays loaded.
            int n = Math.Min(Math.Min(_blockSize - _blockRead, capacity - written), (int)(Frames - Position));
            for (int i = 0; i < n; i++)
            {
                int o = (written + i) * ch;
                for (int c = 0; c < ch; c++) buffer[o + c] = _channels[c][_blockRead + i] * _scale;
            }
            _blockRead += n;
            written += n;
            Position += n;
        }
        return written;
    }

    public void Dispose() { }

    // ---- Frames -------------------------------------------------------------------------------------------------

    private bool DecodeNextFrame()
    {
        int start = _nextFrameOffset;
        if (start + 6 > _bytes.Length) return false;
        // The mask leaves out the lowest bit, which tells fixed from variable block sizes, so both
        // FF F8 and FF F9 are accepted.
        if (_bytes[start] != 0xFF || (_bytes[start + 1] & 0xFE) != 0xF8)
        {
            if (_nextFrameStart >= Frames && Frames > 0) return false; // trailing tags after the last frame
            throw new InvalidDataException($"lost frame sync at byte {start}");
        }
        var r = new FlacBitReader(_bytes, start, _bytes.Length);
        r.ReadBits(16);
        int blockCode = (int)r.ReadBits(4);
        int rateCode = (int)r.ReadBits(4);
        int channelCode = (int)r.ReadBits(4);
        int sizeCode = (int)r.ReadBits(3);
        if (r.ReadBits(1) != 0) throw Damaged(start, "reserved bit set");
        // The number is checked for form but its value is not used; positions come from adding up
        // block sizes.
        ReadCodedNumber(ref r, start);
        // Codes 2 to 5 give 576 to 4608 and codes 8 to 15 give 256 to 32768. Codes 6 and 7 read
        // the size from the bytes after the coded number, so this must follow ReadCodedNumber.
        int blockSize = blockCode switch
        {
            0 => throw Damaged(start, "reserved block size"),
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)r.ReadBits(8) + 1,
            7 => (int)r.ReadBits(16) + 1,
            _ => 256 << (blockCode - 8),
        };
        // The rate itself is ignored in favour of Frequency, but its extra bytes must be consumed
        // to reach the checksum.
        switch (rateCode)
        {
            case 12: r.ReadBits(8); break;
            case 13:
            case 14: r.ReadBits(16); break;
            case 15: throw Damaged(start, "invalid sample rate");
        }
        int bps = sizeCode switch
        {
            0 => _bitsPerSample,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw Damaged(start, "reserved sample size"),
        };
        // The header is a whole number of bytes, so this is exactly where the checksum byte lies
        // and where its coverage ends.
        int headerEnd = r.BytePosition;
        int crc8 = (int)r.ReadBits(8);
        if (crc8 != Crc8(_bytes, start, headerEnd)) throw Damaged(start, "header checksum");
        // Checked before any sample is written, because the channel buffers hold only
        // _maxBlockSize samples.
        if (blockSize > _maxBlockSize) throw Damaged(start, "block larger than the stream allows");
        int channels = channelCode <= 7 ? channelCode + 1 : channelCode <= 10 ? 2 : throw Damaged(start, "reserved channel layout");
        if (channels != Channels) throw Damaged(start, "channel count changed");

        for (int c = 0; c < channels; c++)
        {
            // The side channel is a difference and needs one more bit: 32767 - (-32768) = 65535
            // does not fit in 16 signed bits. It comes first in layout 9 and second in 8 and 10.
            int sideExtra = (channelCode == 8 && c == 1) || (channelCode == 9 && c == 0) || (channelCode == 10 && c == 1) ? 1 : 0;
            DecodeSubframe(ref r, _channels[c], blockSize, bps + sideExtra, start);
        }
        r.AlignToByte();
        int frameEnd = r.BytePosition;
        // The bit reader supplies zeros for a few bytes past the end, so a cut-off frame may get
        // this far without throwing.
        if (frameEnd + 2 > _bytes.Length) throw Damaged(start, "truncated frame");
        int crc16 = (int)r.ReadBits(16);
        if (crc16 != Crc16(_bytes, start, frameEnd)) throw Damaged(start, "frame checksum");
        Decorrelate(channelCode, blockSize);

        // The place in the stream moves on only after both checksums have passed, so after a throw
        // _nextFrameOffset still points at the damaged frame.
        _blockSize = blockSize;
        _blockRead = 0;
        _nextFrameOffset = frameEnd + 2;
        long frameStart = _nextFrameStart;
        _nextFrameStart += blockSize;
        // Blocks decoded again after a backward seek are not added twice, which keeps the index
        // ascending.
        if (_index[^1].frame < frameStart) _index.Add((start, frameStart));
        // Scale to this frame's depth (a frame may differ from the stream's declared depth).
        _scale = 1f / (1L << (bps - 1));
        return true;
    }

    private static InvalidDataException Damaged(int offset, string what) => new($"damaged FLAC frame at byte {offset}: {what}");

    private static void ReadCodedNumber(ref FlacBitReader r, int start)
    {
        uint first = r.ReadBits(8);
        // The count of leading one bits, less one, is the number of bytes that follow: 0xC3 starts
        // with two ones, so one follows. 0xFF would give 7, hence the cap at 6.
        int extra = first < 0x80 ? 0 : first >= 0xFE ? 6 : BitOperations.LeadingZeroCount(~(first << 24)) - 1;
        // A first byte of 0x80 to 0xBF has the form of a continuation byte and cannot start a
        // number.
        if (first is >= 0x80 and < 0xC0) throw Damaged(start, "bad frame number");
        for (int i = 0; i < extra; i++)
        {
            if ((r.ReadBits(8) & 0xC0) != 0x80) throw Damaged(start, "bad frame number");
        }
    }

    private void DecodeSubframe(ref FlacBitReader r, long[] output, int blockSize, int bps, int start)
    {
        if (r.ReadBits(1) != 0) throw Damaged(start, "subframe padding bit");
        int type = (int)r.ReadBits(6);
        int wasted = 0;
        if (r.ReadBits(1) == 1) wasted = r.ReadUnary() + 1;
        if (wasted >= bps) throw Damaged(start, "wasted bits");
        // Samples are coded without their wasted low zero bits; the shift at the end of the method
        // puts them back, after prediction has run on the reduced values.
        bps -= wasted;
        if (type == 0)
        {
            long v = r.ReadSigned(bps);
            Array.Fill(output, v, 0, blockSize);
        }
        else if (type == 1)
        {
            for (int i = 0; i < blockSize; i++) output[i] = r.ReadSigned(bps);
        }
        else if (type is >= 8 and <= 12)
        {
            int order = type - 8;
            if (order > blockSize) throw Damaged(start, "predictor longer than the block");
            for (int i = 0; i < order; i++) output[i] = r.ReadSigned(bps);
            // The residuals go in behind the warm-up samples first, then prediction turns them
            // into samples from left to right, each using those already restored.
            ReadResidual(ref r, output, blockSize, order, start);
            RestoreFixed(output, blockSize, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 carry the order less one in their low five bits, so 39 means order 8
            // and the largest is 32, the size of coefs.
            int order = (type & 31) + 1;
            if (order > blockSize) throw Damaged(start, "predictor longer than the block");
            for (int i = 0; i < order; i++) output[i] = r.ReadSigned(bps);
            int precision = (int)r.ReadBits(4) + 1;
            if (precision == 16) throw Damaged(start, "coefficient precision");
            int shift = (int)r.ReadSigned(5);
            if (shift < 0) throw Damaged(start, "negative predictor shift");
            Span<long> coefs = stackalloc long[32];
            for (int i = 0; i < order; i++) coefs[i] = r.ReadSigned(precision);
            ReadResidual(ref r, output, blockSize, order, start);
            for (int i = order; i < blockSize; i++)
            {
                long sum = 0;
                // The first coefficient belongs to the newest sample. The sum is a long because
                // 33-bit samples times 15-bit coefficients over 32 terms go far beyond an int.
                for (int j = 0; j < order; j++) sum += coefs[j] * output[i - 1 - j];
                output[i] += sum >> shift;
            }
        }
        else throw Damaged(start, $"reserved subframe type {type}");
        if (wasted > 0)
            for (int i = 0; i < blockSize; i++) output[i] <<= wasted;
    }

    private static void RestoreFixed(long[] s, int n, int order)
    {
        // Order 0 has no case because its residuals already are the samples. For order 2, samples
        // 10 and 12 with residual 1 give 1 + 24 - 10 = 15.
        switch (order)
        {
            case 1: for (int i = 1; i < n; i++) s[i] += s[i - 1]; break;
            case 2: for (int i = 2; i < n; i++) s[i] += 2 * s[i - 1] - s[i - 2]; break;
            case 3: for (int i = 3; i < n; i++) s[i] += 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3]; break;
            case 4: for (int i = 4; i < n; i++) s[i] += 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4]; break;
        }
    }

    // Residuals are written after the warm-up samples, in place.
    private static void ReadResidual(ref FlacBitReader r, long[] output, int blockSize, int order, int start)
    {
        int method = (int)r.ReadBits(2);
        if (method > 1) throw Damaged(start, "reserved residual coding");
        int paramBits = method == 0 ? 4 : 5;
        // The all-ones parameter marks a partition of plain fixed-width numbers instead of Rice
        // codes.
        int escape = method == 0 ? 15 : 31;
        int partitionOrder = (int)r.ReadBits(4);
        int partitions = 1 << partitionOrder;
        if ((blockSize & (partitions - 1)) != 0) throw Damaged(start, "partitions do not divide the block");
        int perPartition = blockSize >> partitionOrder;
        // Without this the first partition's count would be negative, since the warm-up samples
        // are taken out of it.
        if (perPartition < order) throw Damaged(start, "partition shorter than the predictor");
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            // A 4096-sample block with partition order 3 has 8 partitions of 512; with predictor
            // order 8 the first holds 504 residuals.
            int count = p == 0 ? perPartition - order : perPartition;
            int k = (int)r.ReadBits(paramBits);
            if (k == escape)
            {
                // A width of 0 means that the partition's residuals are all zero and take no bits.
                int bits = (int)r.ReadBits(5);
                for (int j = 0; j < count; j++) output[i++] = bits == 0 ? 0 : r.ReadSigned(bits);
            }
            else
            {
                for (int j = 0; j < count; j++) output[i++] = r.ReadRice(k);
            }
        }
    }

    private void Decorrelate(int channelCode, int n)
    {
        if (channelCode < 8) return;
        var a = _channels[0];
        var b = _channels[1];
        switch (channelCode)
        {
            case 8: // left, side
                // Side is left minus right, so right is left minus side.
                for (int i = 0; i < n; i++) b[i] = a[i] - b[i];
                break;
            case 9: // side, right
                for (int i = 0; i < n; i++) a[i] += b[i];
                break;
            case 10: // mid, side
                for (int i = 0; i < n; i++)
                {
                    long side = b[i];
                    // Halving left + right lost its low bit, but a sum and a difference have the
                    // same parity, so side gives it back. For left 5 and right 2, side is 3 and
                    // the stored mid is 3; it becomes 7, then (7 + 3) >> 1 = 5 and (7 - 3) >> 1 =
                    // 2.
                    long mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                }
                break;
        }
    }

    private static int Crc8(byte[] d, int from, int to)
    {
        // Starts from zero and goes highest bit first, with polynomial 0x07; a bitwise loop is
        // enough for a header of a few bytes.
        int crc = 0;
        for (int i = from; i < to; i++)
        {
            crc ^= d[i];
            for (int b = 0; b < 8; b++) crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
        }
        return crc;
    }

    private static readonly ushort[] Crc16Table = MakeCrc16Table();

    private static ushort[] MakeCrc16Table()
    {
        var t = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            for (int b = 0; b < 8; b++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            // Bits shifted above the sixteenth are left in crc during the loop, and the cast drops
            // them.
            t[i] = (ushort)crc;
        }
        return t;
    }

    private static int Crc16(byte[] d, int from, int to)
    {
        int crc = 0;
        for (int i = from; i < to; i++) crc = ((crc << 8) ^ Crc16Table[((crc >> 8) ^ d[i]) & 0xFF]) & 0xFFFF;
        return crc;
    }
}

/// <summary>Reads big-endian bit fields from a byte range; reading far past its end throws.</summary>
internal struct FlacBitReader
{
    private readonly byte[] _d;
    private readonly int _end;
    private int _next;
    private ulong _cache; // valid bits are the top _bits
    private int _bits;

    public FlacBitReader(byte[] data, int start, int end)
    {
        _d = data;
        _next = start;
        _end = end;
        _cache = 0;
        _bits = 0;
    }

    /// <summary>The byte holding the next unread bit (whole bytes consumed so far).</summary>
    public readonly int BytePosition => _next - _bits / 8;

    private void Refill()
    {
        // Fills the cache to at least 57 bits, enough for any read of up to 32. This reads ahead
        // of what is consumed, so up to 8 zero bytes are supplied past the end before it throws.
        while (_bits <= 56)
        {
            ulong b;
            if (_next < _end) b = _d[_next];
            else if (_next < _end + 8) b = 0;
            else throw new InvalidDataException("FLAC data ends inside a frame");
            _next++;
            // The new byte goes right below the valid bits: with 10 held it is shifted by 46.
            _cache |= b << (56 - _bits);
            _bits += 8;
        }
    }

    public uint ReadBits(int n)
    {
        // C# masks a 64-bit shift count to six bits, so a shift by 64 would return cache bits
        // instead of zero.
        if (n == 0) return 0;
        if (_bits < n) Refill();
        uint v = (uint)(_cache >> (64 - n));
        _cache <<= n;
        _bits -= n;
        return v;
    }

    public long ReadSigned(int n)
    {
        if (n == 0) return 0;
        // A side channel in a 32-bit stream is 33 bits wide, more than one ReadBits call can
        // return.
        if (n > 32)
        {
            long hi = ReadBits(n - 32);
            long v = hi << 32 | ReadBits(32);
            return v << (64 - n) >> (64 - n);
        }
        // Moving the field to the top and shifting back arithmetically copies its sign bit down:
        // the four bits 1110 become -2.
        return (long)ReadBits(n) << (64 - n) >> (64 - n);
    }

    public int ReadUnary()
    {
        int count = 0;
        while (true)
        {
            if (_bits == 0) Refill();
            ulong masked = _cache;
            int lz = masked == 0 ? 64 : BitOperations.LeadingZeroCount(masked);
            if (lz < _bits)
            {
                count += lz;
                _cache <<= lz + 1;
                _bits -= lz + 1;
                return count;
            }
            // The valid bits held no one, so all of them count and the search goes on in a
            // refilled cache.
            count += _bits;
            _cache = 0;
            _bits = 0;
            if (count > 1 << 24) throw new InvalidDataException("FLAC unary run too long");
        }
    }

    public long ReadRice(int k)
    {
        long q = ReadUnary();
        // The unary part is the high bits and k plain bits are the low ones: with k = 2, bits 001
        // 11 give 2 * 4 + 3 = 11.
        long u = (q << k) | ReadBits(k);
        // Even values are non-negative and odd ones negative: 0, 1, 2, 3 become 0, -1, 1, -2, and
        // 11 becomes -6.
        return (u >> 1) ^ -(u & 1);
    }

    public void AlignToByte()
    {
        // The cache is filled by whole bytes, so the remainder is the unread part of the current
        // byte: 37 bits held means 5 are dropped.
        int drop = _bits % 8;
        _cache <<= drop;
        _bits -= drop;
    }
}
