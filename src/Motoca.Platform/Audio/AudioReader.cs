namespace Motoca.Platform.Audio;

/// <summary>
/// A forward reader of a clip's sample frames (interleaved floats in -1..1) with seeking. Every playing voice of a
/// streamed clip owns one, so positions never interfere.
/// </summary>
public interface IAudioReader : IDisposable
{
    /// <summary>Channels per frame.</summary>
    int Channels { get; }

    /// <summary>Frames per second.</summary>
    int Frequency { get; }

    /// <summary>Frames in the whole clip.</summary>
    long Frames { get; }

    /// <summary>The next frame <see cref="Read"/> returns.</summary>
    long Position { get; }

    /// <summary>Moves to a frame (clamped to 0..<see cref="Frames"/>).</summary>
    void Seek(long frame);

    /// <summary>Fills whole frames into the buffer; returns the frames written (0 at the end).</summary>
    int Read(Span<float> buffer);
}

/// <summary>Reads frames from an in-memory interleaved array.</summary>
internal sealed class ArrayAudioReader(float[] data, int channels, int frequency, long frames) : IAudioReader
{
    public int Channels => channels;
    public int Frequency => frequency;
    public long Frames => frames;
    public long Position { get; private set; }

    public void Seek(long frame) => Position = Math.Clamp(frame, 0, frames);

    public int Read(Span<float> buffer)
    {
        int want = (int)Math.Min(buffer.Length / channels, frames - Position);
        if (want <= 0) return 0;
        data.AsSpan((int)(Position * channels), want * channels).CopyTo(buffer);
        Position += want;
        return want;
    }

    public void Dispose() { }
}
