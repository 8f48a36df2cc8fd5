/*
 * Decodes whole compressed files held in memory into interleaved float samples, one reader class
 * per format and each a thin shell over a library decoder. The constructor opens the decoder on a
 * read-only stream, fixes the format and length, and throws when there is nothing to play. After
 * that Seek and Read keep Position, counted in frames (one sample per channel), in step with the
 * decoder's own place. Read returns frames rather than floats, and 0 at the end.
 */
namespace Motoca.Platform.Audio;

/// <summary>MPEG audio (mp3) through NLayer.</summary>
internal sealed class Mp3Reader : IAudioReader
{
    private readonly NLayer.MpegFile _file;
    private readonly int _bytesPerFrame;

    public Mp3Reader(byte[] bytes)
    {
        _file = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
        try
        {
            Channels = _file.Channels;
            Frequency = _file.SampleRate;
            if (Channels is < 1 or > 2 || Frequency <= 0) throw new InvalidDataException("no MPEG audio frames");
            _bytesPerFrame = Channels * sizeof(float);
            // NLayer measures in bytes of float output.
            Frames = _file.Length / _bytesPerFrame;
            if (Frames <= 0) throw new InvalidDataException("no MPEG audio frames");
        }
        catch
        {
            // A constructor that throws leaves its caller no object to dispose, so the decoder is
            // released here.
            _file.Dispose();
            throw;
        }
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }
    public long Position { get; private set; }

    public void Seek(long frame)
    {
        Position = Math.Clamp(frame, 0, Frames);
        _file.Position = Position * _bytesPerFrame;
    }

    public int Read(Span<float> buffer)
    {
        // Only whole frames are asked for: a 4096-float stereo buffer holds 2048, but with 1000
        // left want is 1000.
        int want = (int)Math.Min(buffer.Length / Channels, Frames - Position);
        if (want <= 0) return 0;
        int floats = _file.ReadSamples(buffer[..(want * Channels)]);
        int frames = floats / Channels;
        Position += frames;
        return frames;
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Ogg Vorbis through NVorbis.</summary>
internal sealed class OggVorbisReader : IAudioReader
{
    private readonly NVorbis.VorbisReader _reader;

    public OggVorbisReader(byte[] bytes)
    {
        _reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        try
        {
            Channels = _reader.Channels;
            Frequency = _reader.SampleRate;
            Frames = _reader.TotalSamples;
            if (Frames <= 0) throw new InvalidDataException("no Vorbis samples");
        }
        catch
        {
            _reader.Dispose();
            throw;
        }
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }
    public long Position { get; private set; }

    public void Seek(long frame)
    {
        Position = Math.Clamp(frame, 0, Frames);
        // NVorbis counts samples per channel, so unlike the mp3 reader this needs no conversion to
        // bytes.
        _reader.SamplePosition = Position;
    }

    public int Read(Span<float> buffer)
    {
        int want = (int)Math.Min(buffer.Length / Channels, Frames - Position);
        if (want <= 0) return 0;
        int floats = _reader.ReadSamples(buffer[..(want * Channels)]);
        int frames = floats / Channels;
        for (int i = 0; i < frames * Channels; i++)
        {
            float v = buffer[i];
            // Math.Clamp passes NaN through, so non-finite values are turned to silence first.
            buffer[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        Position += frames;
        return frames;
    }

    public void Dispose() => _reader.Dispose();
}
