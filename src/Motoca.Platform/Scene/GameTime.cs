namespace Motoca.Platform.Scene;

/// <summary>The engine's clock: scaled and unscaled frame time, time scale, the fixed step and the frame count.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of one fixed (physics) step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the clock will admit; slower frames are treated as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Set while a loading screen covers the game: a window's host then counts each frame as one target frame of game
    /// time, as it does the frame a scene loads in (nothing plays under it, so a long frame is no time to catch up).
    /// </summary>
    public bool Loading { get; set; }

    /// <summary>Scaled time of this frame; inside a fixed step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real time of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (at a fixed step: the time of that step).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Scaled seconds since start as a float, for game arithmetic.</summary>
    public float Now => (float)TimeSinceStart;

    /// <summary>Real seconds since start as a float.</summary>
    public float RealNow => (float)UnscaledTimeSinceStart;

    /// <summary>Scaled time of the current (or last) fixed step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames completed so far; the first frame runs with 0.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplies scaled time; 0 pauses physics and scaled routines. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Frames per second the host aims for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The platform default frame rate used when <see cref="TargetFrameRate"/> is -1.</summary>
    public int DefaultFrameRate { get; set; } = 60;

    /// <summary>The frame rate the host should honour now.</summary>
    public int EffectiveFrameRate => TargetFrameRate > 0 ? TargetFrameRate : DefaultFrameRate;

    internal double FixedAccumulator;

    internal void BeginFrame(double realSeconds)
    {
        float real = (float)Math.Clamp(realSeconds, 0.0, MaximumDeltaTime);
        UnscaledDeltaTime = real;
        UnscaledTimeSinceStart += real;
        FrameDeltaTime = real * _timeScale;
        TimeSinceStart += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }
}
