namespace Motoca.Platform.Voice;

/// <summary>
/// How much a reader of a capture device takes in one frame: what the time since the last frame captured, a tenth
/// more, and never more than a quarter second in all. A device that always has sound ready (a null device) would
/// otherwise be read without end, or far faster than sound is made; the surplus and the quarter second let a real
/// device's backlog (a start, a stalled frame, a clock a little fast) drain.
/// </summary>
public struct CaptureAllowance
{
    private const float Surplus = 1.1f;
    private float _samples;

    /// <summary>Starts again from nothing (a device just opened).</summary>
    public void Reset() => _samples = 0f;

    /// <summary>Adds the frame's time at a sample rate; returns the whole samples that may be read now.</summary>
    public int Grant(float seconds, int sampleRate)
    {
        _samples = Math.Min(_samples + seconds * sampleRate * Surplus, sampleRate / 4f);
        return (int)_samples;
    }

    /// <summary>Counts samples read against the allowance.</summary>
    public void Spend(int samples) => _samples = Math.Max(0f, _samples - samples);
}
