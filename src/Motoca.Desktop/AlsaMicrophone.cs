/*
 * Captures mono sound through native ALSA calls and hands it to the caller as floats. The open
 * handle is the only state that says whether recording is on: Start sets it, and Stop or a failure
 * closes it and puts it back to zero. Read polls between those two, pulling 16-bit samples into a
 * shared array and converting them. Failures are logged and reported as false or zero samples, and
 * Start may be tried again afterwards.
 */
using System.Runtime.InteropServices;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Voice;

namespace Motoca.Desktop;

/// <summary>
/// The desktop's microphone through ALSA's library (libasound, which the sound output already loads): the default
/// capture device, mono 16-bit, read without blocking once per frame. A machine without ALSA or without a capture
/// device gets a logged warning and no voice, never a crash.
/// </summary>
public sealed unsafe partial class AlsaMicrophone : IMicrophone
{
    private const string Library = "libasound.so.2";
    private const int StreamCapture = 1, NonBlocking = 1, FormatS16Le = 2, AccessRwInterleaved = 3;
    /// <summary>
    /// ALSA returns negated errno values; this is Linux's EAGAIN, "nothing to read yet".
    /// </summary>
    private const int EAgain = -11;

    private readonly Log _log;
    private readonly string _device;
    private nint _pcm;
    private short[] _samples = Array.Empty<short>();
    /// <summary>
    /// Never reset, so one instance logs at most one warning, however often Start is retried.
    /// </summary>
    private bool _warned;

    /// <summary>A microphone over an ALSA device name ("default" unless told).</summary>
    public AlsaMicrophone(Log log, string device = "default")
    {
        _log = log;
        _device = device;
    }

    [LibraryImport(Library, EntryPoint = "snd_pcm_open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PcmOpen(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Library, EntryPoint = "snd_pcm_set_params")]
    private static partial int PcmSetParams(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Library, EntryPoint = "snd_pcm_readi")]
    private static partial nint PcmReadi(nint pcm, short* buffer, nuint frames);

    [LibraryImport(Library, EntryPoint = "snd_pcm_recover")]
    private static partial int PcmRecover(nint pcm, int error, int silent);

    [LibraryImport(Library, EntryPoint = "snd_pcm_start")]
    private static partial int PcmStart(nint pcm);

    [LibraryImport(Library, EntryPoint = "snd_pcm_close")]
    private static partial int PcmClose(nint pcm);

    [LibraryImport(Library, EntryPoint = "snd_strerror")]
    private static partial nint StrError(int error);

    /// <inheritdoc />
    public IReadOnlyList<string> Devices => new[] { _device };

    /// <inheritdoc />
    public bool IsRecording => _pcm != 0;

    /// <inheritdoc />
    public bool Start(string? device, int sampleRate)
    {
        // An open device is kept as it is; another device or rate takes effect only after Stop.
        if (_pcm != 0) return true;
        try
        {
            int rc = PcmOpen(out _pcm, device ?? _device, StreamCapture, NonBlocking);
            if (rc < 0) return Fail("open", rc);
            rc = PcmSetParams(_pcm, FormatS16Le, AccessRwInterleaved, 1, (uint)sampleRate, 1, 200_000);
            if (rc < 0) return Fail("set up", rc);
            PcmStart(_pcm);
            // A fifth of a second, matching the 200,000 microseconds of latency asked for above:
            // 48000 Hz gives 9600 samples.
            _samples = new short[sampleRate / 5];
            _log.Info($"Microphone \"{device ?? _device}\" open at {sampleRate} Hz.");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _pcm = 0;
            if (!_warned) _log.Warning($"No microphone: ALSA's library is not available ({e.Message}).");
            _warned = true;
            return false;
        }
    }

    private bool Fail(string what, int rc)
    {
        string reason = Marshal.PtrToStringUTF8(StrError(rc)) ?? rc.ToString();
        if (!_warned) _log.Warning($"The microphone could not {what}: {reason}.");
        _warned = true;
        // A failed set-up or recovery still holds an open handle, which must be closed before it
        // is forgotten.
        if (_pcm != 0) PcmClose(_pcm);
        _pcm = 0;
        return false;
    }

    /// <inheritdoc />
    public int Read(Span<float> buffer)
    {
        if (_pcm == 0 || buffer.IsEmpty) return 0;
        // One call returns at most what the scratch array holds, even for a longer buffer.
        int want = Math.Min(buffer.Length, _samples.Length);
        long got;
        fixed (short* p = _samples) got = PcmReadi(_pcm, p, (nuint)want);
        if (got == EAgain) return 0;
        // Recovering from an overrun leaves the stream prepared but not running, hence the
        // restart.
        if (got < 0)
        {
            // An overrun (the game stalled) or a suspend: recover and carry on with fresh sound.
            if (PcmRecover(_pcm, (int)got, 1) < 0) { Fail("recover", (int)got); }
            else PcmStart(_pcm);
            return 0;
        }
        // Maps -32768 to -1 and 32767 to just under 1; the buffer past the returned count is left
        // untouched.
        for (int i = 0; i < got; i++) buffer[i] = _samples[i] / 32768f;
        return (int)got;
    }

    /// <inheritdoc />
    public void Stop()
    {
        if (_pcm == 0) return;
        PcmClose(_pcm);
        _pcm = 0;
    }

    /// <inheritdoc />
    public void Dispose() => Stop();
}
