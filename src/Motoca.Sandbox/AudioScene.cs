using Motoca.Game;
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>
/// The sound check: a row of pads, one per procedural sound, each lit while it plays, and the engine's pitch bar.
/// Keys: E engine on/off, Up/Down hold to raise or lower the engine pitch (0.5 to 3), L hold for the rev limiter
/// (start, loop, end on release), B hold for the brake squeal, X hold for the scrape, Space a gun shot, R the
/// reload sequence, N the phone notification, C and V the interface clicks. The keys are also written to the log
/// when the scene opens.
/// </summary>
public static class AudioScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "audio";

    /// <summary>What the keys do, as logged at start.</summary>
    public const string KeyHelp = "Teclas: E motor liga/desliga, Cima/Baixo rotação, L (segure) corte, B (segure) freio, " +
                                  "X (segure) raspão, Espaço tiro, R recarga, N notificação, C clique, V voltar.";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine);
        var world = engine.GetOrAddRenderWorld();
        world.Fog = null;
        SceneKit.AddBox(engine, "Floor", new Vector3(0, -0.05f, 3), new Vector3(24, 0.1f, 12), new Color(70, 74, 84));

        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        cam.Transform.Position = new Vector3(0, 6f, -9f);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 2f));

        var demo = engine.CreateObject("Audio Demo").AddComponent<AudioDemo>();
        float x = -9f;
        demo.EngineSound = Pad(engine, "Engine", ProceduralClips.EngineLoop(), ref x, new Color(230, 120, 40), loop: true);
        demo.LimiterStart = Pad(engine, "Limiter start", ProceduralClips.RevLimiterStart(), ref x, new Color(220, 60, 60));
        demo.LimiterLoop = Pad(engine, "Limiter loop", ProceduralClips.RevLimiterLoop(), ref x, new Color(220, 60, 60), loop: true);
        demo.LimiterEnd = Pad(engine, "Limiter end", ProceduralClips.RevLimiterEnd(), ref x, new Color(220, 60, 60));
        demo.Brake = Pad(engine, "Brake", ProceduralClips.BrakeSqueal(), ref x, new Color(200, 200, 60), loop: true);
        demo.Scrape = Pad(engine, "Scrape", ProceduralClips.Scrape(), ref x, new Color(160, 160, 170), loop: true);
        demo.Shot = Pad(engine, "Shot", ProceduralClips.GunShot(), ref x, new Color(120, 120, 120));
        demo.Reload = new AudioSource[4];
        for (int i = 0; i < 4; i++) demo.Reload[i] = Pad(engine, $"Reload {i}", ProceduralClips.ReloadClick(i), ref x, new Color(90, 150, 90));
        demo.Notification = Pad(engine, "Notification", ProceduralClips.PhoneNotification(), ref x, new Color(80, 140, 230));
        demo.Click = Pad(engine, "Click", ProceduralClips.UiClick(), ref x, new Color(200, 120, 220));
        demo.Back = Pad(engine, "Back", ProceduralClips.UiBack(), ref x, new Color(150, 90, 180));

        var bar = engine.CreateObject("Engine pitch bar");
        bar.Transform.Position = new Vector3(0, 0, 6f);
        demo.PitchBar = bar.AddShape(PrimitiveShape.Box, new Color(230, 120, 40));

        // The engine pitch slider; Up/Down move the same slider.
        var canvas = UiFactory.CreateCanvas(engine, "Audio HUD");
        var top = new Vector2(0.5f, 1f);
        UiFactory.CreateLabel(engine, "Pitch label", canvas.Transform, "Rotação do motor (pitch)", new Vector2(0, -60), new Vector2(900, 50), 34f, TextAnchor.MiddleCenter, Color.White, anchor: top);
        demo.PitchSlider = UiFactory.CreateSlider(engine, "Pitch slider", canvas.Transform, new Vector2(0, -120), new Vector2(900, 44), 0.5f, 3f, 1f, anchor: top);
        demo.PitchSlider.OnValueChanged.AddListener(v => demo.TargetPitch = v);
        UiFactory.CreateLabel(engine, "Keys", canvas.Transform, KeyHelp, new Vector2(0, 50), new Vector2(1800, 80), 24f, TextAnchor.MiddleCenter, Color.White, anchor: new Vector2(0.5f, 0f));
    }

    private static AudioSource Pad(Engine engine, string name, AudioClip clip, ref float x, Color color, bool loop = false)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = new Vector3(x, 0.3f, 2f);
        x += 1.3f;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        // Headroom: the engine runs under everything else, and several sounds at once must not clip.
        source.Volume = name == "Engine" ? 0.45f : 0.7f;
        var pad = obj.AddComponent<AudioPad>();
        pad.Renderer = obj.AddShape(PrimitiveShape.Box, color, size: new Vector3(1f, 0.6f, 1f));
        pad.Color = color;
        return source;
    }
}

/// <summary>Lights its box and lifts it while the object's source (or a one-shot of it) is sounding.</summary>
public sealed class AudioPad : Component
{
    /// <summary>The pad's box.</summary>
    public MeshRenderer? Renderer;

    /// <summary>The colour when lit.</summary>
    public Color Color;

    private AudioSource? _source;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _source = GetComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Renderer is null || _source is null) return;
        bool on = _source.IsPlaying || _source.OneShotCount > 0;
        float k = on ? 1f : 0.35f;
        Renderer.Material.Color = new Color((byte)(Color.R * k), (byte)(Color.G * k), (byte)(Color.B * k));
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, MathX.Ease(p.Y, on ? 0.6f : 0.3f, 12f, Time.DeltaTime), p.Z);
    }
}

/// <summary>Plays the demo's sounds from the keyboard and drives the engine pitch.</summary>
public sealed class AudioDemo : Component
{
    /// <summary>The looping engine.</summary>
    public AudioSource? EngineSound;

    /// <summary>The rev limiter's three parts.</summary>
    public AudioSource? LimiterStart, LimiterLoop, LimiterEnd;

    /// <summary>Held sounds.</summary>
    public AudioSource? Brake, Scrape;

    /// <summary>One-shot sounds.</summary>
    public AudioSource? Shot, Notification, Click, Back;

    /// <summary>The four reload sounds in the order a reload plays them.</summary>
    public AudioSource[] Reload = Array.Empty<AudioSource>();

    /// <summary>The bar whose height shows the engine pitch.</summary>
    public MeshRenderer? PitchBar;

    /// <summary>The slider that sets the engine pitch.</summary>
    public Slider? PitchSlider;

    /// <summary>The engine pitch the slider and keys set, 0.5..3.</summary>
    public float TargetPitch = 1f;

    private bool _limiter;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        Log.Info(AudioScene.KeyHelp);
        EngineSound?.Play();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        float dt = Time.DeltaTime;
        if (EngineSound is not null)
        {
            if (input.GameKeyDown(Key.E))
            {
                if (EngineSound.IsPlaying) EngineSound.Stop();
                else EngineSound.Play();
            }
            float step = (input.GameKey(Key.Up) ? 1f : 0f) - (input.GameKey(Key.Down) ? 1f : 0f);
            if (step != 0f)
            {
                TargetPitch = Math.Clamp(TargetPitch + step * dt, 0.5f, 3f);
                PitchSlider?.SetValueWithoutNotify(TargetPitch);
            }
            EngineSound.Pitch = MathX.Ease(EngineSound.Pitch, TargetPitch, 6f, dt);
            if (PitchBar is not null)
                PitchBar.LocalMatrix = Matrix4x4.CreateScale(6f, 0.2f, 0.3f) * Matrix4x4.CreateTranslation(0, 0.1f + EngineSound.Pitch, 0);
        }

        // The limiter the way the bike plays it: start, the loop once the start nears its end, the end on release.
        if (input.GameKeyDown(Key.L) && LimiterStart is not null)
        {
            _limiter = true;
            LimiterEnd?.Stop();
            LimiterStart.Play(restart: true);
        }
        if (_limiter && LimiterStart is { Clip: { } startClip } && LimiterLoop is not null
            && (LimiterStart.PlaybackTime >= startClip.Length - 0.05f || !LimiterStart.IsPlaying) && !LimiterLoop.IsPlaying)
            LimiterLoop.Play();
        if (input.GetKeyUp(Key.L) && _limiter)
        {
            _limiter = false;
            LimiterLoop?.Stop();
            LimiterEnd?.Play(restart: true);
        }

        Hold(Brake, input.GameKey(Key.B));
        Hold(Scrape, input.GameKey(Key.X));
        if (input.GameKeyDown(Key.Space) && Shot?.Clip is { } shot) Shot.PlayOneShot(shot);
        if (input.GameKeyDown(Key.N)) Notification?.Play(restart: true);
        if (input.GameKeyDown(Key.C) && Click?.Clip is { } click) Click.PlayOneShot(click);
        if (input.GameKeyDown(Key.V) && Back?.Clip is { } back) Back.PlayOneShot(back);
        if (input.GameKeyDown(Key.R) && Reload.Length == 4) StartRoutine(ReloadSequence());
    }

    private static void Hold(AudioSource? source, bool held)
    {
        if (source is null) return;
        if (held) source.Play();
        else if (source.IsPlaying) source.Stop();
    }

    // Grab, magazine out, magazine in, charging handle.
    private IEnumerator<object?> ReloadSequence()
    {
        foreach (var (index, wait) in new[] { (0, 0.35f), (2, 0.6f), (3, 0.45f), (1, 0f) })
        {
            Reload[index].Play(restart: true);
            if (wait > 0) yield return Wait.Seconds(wait);
        }
    }
}
