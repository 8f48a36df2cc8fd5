using System.Collections.Concurrent;
using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Audio;

/// <summary>
/// Runs a sound backend on a thread of its own. A device's mixer may hold its lock while it mixes, and on a busy
/// machine for tens of milliseconds; a frame that fed a stream or asked whether one was done waited for it (the
/// desktop's worst frames were such waits). Here the game's calls are queued and return at once, and the thread
/// carries them out in order and feeds the streams every few milliseconds. Every call to the backend is made on
/// that one thread; opening it is the only call made on the caller's.
/// </summary>
public sealed class AudioThread : IAudioBackend
{
    /// <summary>The thread's name (as thread listings show it).</summary>
    public const string ThreadName = "Audio";

    /// <summary>How often the thread feeds the streams when no call wakes it, in milliseconds.</summary>
    public const int UpdateMs = 10;

    private enum Kind { Play, Set, Seek, Pause, Resume, Stop }

    private readonly record struct Command(Kind Kind, int Voice, AudioClip? Clip, double Time, VoiceSettings Settings);

    private readonly IAudioBackend _inner;
    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly AutoResetEvent _wake = new(false);
    // The inner backend's handle for each of ours (the thread's alone).
    private readonly Dictionary<int, int> _handles = new();
    private Thread? _thread;
    private Log? _log;
    private volatile bool _stopping;
    private int _next;

    /// <summary>Wraps a backend; nothing runs until <see cref="Open"/>.</summary>
    public AudioThread(IAudioBackend inner) => _inner = inner;

    /// <inheritdoc />
    public bool Open(Log log)
    {
        _log = log;
        if (!_inner.Open(log)) return false;
        _thread = new Thread(Run) { IsBackground = true, Name = ThreadName, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        return true;
    }

    /// <inheritdoc />
    public int Play(AudioClip clip, double time, in VoiceSettings settings)
    {
        if (_thread is null) return 0;
        int id = Interlocked.Increment(ref _next);
        Post(new Command(Kind.Play, id, clip, time, settings));
        return id;
    }

    /// <inheritdoc />
    public void Set(int voice, in VoiceSettings settings) => Post(new Command(Kind.Set, voice, null, 0, settings));

    /// <inheritdoc />
    public void Seek(int voice, double time) => Post(new Command(Kind.Seek, voice, null, time, default));

    /// <inheritdoc />
    public void Pause(int voice) => Post(new Command(Kind.Pause, voice, null, 0, default));

    /// <inheritdoc />
    public void Resume(int voice) => Post(new Command(Kind.Resume, voice, null, 0, default));

    /// <inheritdoc />
    public void Stop(int voice) => Post(new Command(Kind.Stop, voice, null, 0, default));

    /// <inheritdoc />
    public bool TryGetTime(int voice, out double time)
    {
        // The audio system keeps the time from the clock; the device's own position would be a cross-thread read.
        time = 0;
        return false;
    }

    /// <inheritdoc />
    public void Update() => _wake.Set();

    private void Post(in Command command)
    {
        if (_thread is null) return;
        _commands.Enqueue(command);
    }

    private void Run()
    {
        while (!_stopping)
        {
            _wake.WaitOne(UpdateMs);
            try
            {
                while (_commands.TryDequeue(out var c)) Apply(c);
                _inner.Update();
            }
            catch (Exception e)
            {
                _log?.Error($"The sound thread failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void Apply(in Command c)
    {
        if (c.Kind == Kind.Play)
        {
            int handle = _inner.Play(c.Clip!, c.Time, c.Settings);
            if (handle != 0) _handles[c.Voice] = handle;
            return;
        }
        if (!_handles.TryGetValue(c.Voice, out int inner)) return;
        switch (c.Kind)
        {
            case Kind.Set: _inner.Set(inner, c.Settings); break;
            case Kind.Seek: _inner.Seek(inner, c.Time); break;
            case Kind.Pause: _inner.Pause(inner); break;
            case Kind.Resume: _inner.Resume(inner); break;
            case Kind.Stop:
                _inner.Stop(inner);
                _handles.Remove(c.Voice);
                break;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_thread is not null)
        {
            _stopping = true;
            _wake.Set();
            _thread.Join(TimeSpan.FromSeconds(2));
            _thread = null;
        }
        _inner.Dispose();
        _wake.Dispose();
    }
}
