using Motoca.Game.Online;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The engine's continuous sound: while a rider sits on the bike its pitch follows the throttle, the position in the
/// gear and the speed, and its volume the throttle; when the rider leaves it fades out and stops. Runs on the
/// device that simulates the bike; other devices hear it through <see cref="AudioSync"/>.
/// </summary>
public sealed class MotoSound : Component
{
    /// <summary>The engine sound source (its clip loops).</summary>
    public AudioSource? engineSound;

    /// <summary>The bike's physics component.</summary>
    public MotoController? motoController;

    /// <summary>Pitch contribution by the gear position (gear ratio + 0.1 × gear).</summary>
    public Curve engineRPM = Curve.Linear(0f, 0f, 1.6f, 1.9f);

    /// <summary>Easing rate of pitch and volume (per second).</summary>
    public float EngineFlow = 1f;

    /// <summary>Not used.</summary>
    public float Min = 1f;

    /// <summary>Not used.</summary>
    public float Max = 3f;

    private float prevPitch;
    private float Pitch;
    private Platform.Scene.Transform? BodyPlayer;

    /// <summary>The raw driving pitch of the last driving frame.</summary>
    public float DrivingPitch => Pitch;

    /// <inheritdoc />
    protected override void OnFirstFrame() => BodyPlayer = motoController?.BodyPlayer?.Transform;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var source = engineSound;
        var moto = motoController;
        if (source is not { IsAlive: true } || moto is null) return;
        float dt = Time.DeltaTime;
        if (BodyPlayer is not { ChildCount: > 0 })
        {
            if (source.Volume > 0f)
            {
                source.Volume = MathX.Ease(source.Volume, 0f, 10f, dt);
                if (source.Volume < 0.01f)
                {
                    source.Stop();
                    source.Volume = 0f;
                }
            }
            return;
        }
        if (!source.IsPlaying) source.Play();
        var engine = moto.engineSettings;
        if (moto.rawCustomAccelerationAxis > 0f && !moto.isAirborne)
        {
            // The body's speed, as the physics step last measured it.
            Pitch = engineRPM.Evaluate(engine.gearRatio + 0.1f * engine.currentGear) + 1f + 0.05f * moto.currentSpeed;
            float target = Pitch > 1f ? Pitch / 2f : Pitch;
            source.Pitch = prevPitch + (target - prevPitch) * MathX.Clamp01(dt * EngineFlow);
            source.Volume = MathX.Ease(source.Volume, 0.6f, EngineFlow, dt);
            prevPitch = source.Pitch;
        }
        else if (moto.isAirborne)
        {
            source.Pitch = MathX.Ease(source.Pitch, engineRPM.Evaluate(1f) + 1.5f + 0.2f * engine.currentGear, EngineFlow, dt);
            source.Volume = MathX.Ease(source.Volume, 0.2f, EngineFlow, dt);
        }
        else
        {
            source.Pitch = MathX.Ease(source.Pitch, 1f + 0.2f * engine.currentGear, EngineFlow, dt);
            source.Volume = MathX.Ease(source.Volume, 0.3f, EngineFlow, dt);
        }
    }
}

/// <summary>
/// The rev limiter's sounds (a start clip, a loop, an end clip), the brake's squeal and the scrape, and the throttle
/// hand: a grip on the handlebar that twists when the engine pulls. Each sound change is mirrored to the other
/// players' copies of the bike ("InteractioAudioSource"), which play or stop the same slot.
/// </summary>
public sealed class Corte : Component, IRevLimiter, IBikeSoundSlots
{
    /// <summary>Slot of the limiter's start clip.</summary>
    public const int LimiterStart = 0;
    /// <summary>Slot of the limiter's loop.</summary>
    public const int LimiterLoop = 1;
    /// <summary>Slot of the limiter's end clip.</summary>
    public const int LimiterEnd = 2;
    /// <summary>Slot of the brake's squeal.</summary>
    public const int BrakeSlot = 3;
    /// <summary>Slot of the scrape (started by <see cref="DebugRay"/>).</summary>
    public const int ScrapeSlot = 4;

    /// <summary>The bike's network side; when set, sound changes go to the other players.</summary>
    public IBikeNetwork? OnBikeController;

    /// <summary>The bike's physics component.</summary>
    public MotoController? MotoController;

    /// <summary>The throttle grip that twists.</summary>
    public Platform.Scene.Transform? BoxHand;

    private float interpolacao;
    private float T;
    private float Tempo;

    /// <summary>The grip's target: twisted when true.</summary>
    public bool i;

    /// <summary>Latch while the limiter sounds.</summary>
    public bool ii;

    /// <summary>The brake-sound toggle.</summary>
    public bool Brake;

    /// <summary>The limiter sounds.</summary>
    public bool SomCorte;

    /// <summary>Slots: 0 limiter start, 1 limiter loop, 2 limiter end, 3 brake, 4 scrape.</summary>
    public AudioSource?[] soundSlots = new AudioSource?[5];

    /// <summary>The grip's local rotation at rest.</summary>
    public System.Numerics.Quaternion rotacaoInicial = Rotation.Euler(0f, 21.074f, 0f);

    /// <summary>The grip's local rotation fully twisted.</summary>
    public System.Numerics.Quaternion rotacaoFinal = Rotation.Euler(-30f, 21.074f, 0f);

    /// <summary>The grip's twist, 0 rest to 1 twisted.</summary>
    public float Twist => interpolacao;

    /// <summary>The twist's easing rate (4 after the hand buttons, 10 after the limiter buttons).</summary>
    public float TwistRate => T;

    /// <inheritdoc />
    public int SlotCount => soundSlots.Length;

    /// <summary>The throttle hand twists.</summary>
    public void I()
    {
        T = 4f;
        i = true;
    }

    /// <summary>The throttle hand releases.</summary>
    public void O()
    {
        T = 4f;
        i = false;
    }

    /// <summary>Rev limiter on: its start clip, then its loop.</summary>
    public void PlayButtonClick()
    {
        T = 10f;
        SomCorte = true;
        Slot(LimiterStart)?.Play();
        Mirror(LimiterStart, true);
        Slot(LimiterEnd)?.Stop();
        Mirror(LimiterEnd, false);
    }

    /// <summary>Rev limiter off: its end clip; the loop stops.</summary>
    public void StopButtonClick()
    {
        T = 10f;
        i = false;
        ii = false;
        SomCorte = false;
        Slot(LimiterEnd)?.Play();
        Mirror(LimiterEnd, true);
        Slot(LimiterLoop)?.Stop();
        Mirror(LimiterLoop, false);
    }

    /// <summary>The brake toggle: its squeal starts above 5 m/s, the next call stops it.</summary>
    public void OnBrake()
    {
        bool was = Brake;
        Brake = !Brake;
        var brake = Slot(BrakeSlot);
        if (!was && (MotoController?.currentSpeed ?? 0f) > 5f && brake is { IsPlaying: false })
        {
            brake.Play();
            Mirror(BrakeSlot, true);
        }
        else
        {
            brake?.Stop();
            Mirror(BrakeSlot, false);
        }
    }

    /// <summary>Plays the brake's squeal when it is not playing (no speed test).</summary>
    public void Acc()
    {
        if (Slot(BrakeSlot) is { IsPlaying: false } brake)
        {
            brake.Play();
            Mirror(BrakeSlot, true);
        }
    }

    /// <summary>Sends a slot change to every copy of the bike (this one included), not buffered.</summary>
    public void InteractioAudioSource(int slot, int play)
    {
        if (Alive.Or(OnBikeController)?.View is { IsAlive: true } view)
            RemoteCallCatalogue.Send(view, RemoteCallCatalogue.InteractioAudioSource, slot, play);
    }

    /// <inheritdoc />
    public void SetSlot(int slot, bool play)
    {
        if (Slot(slot) is not { } source) return;
        if (play) source.Play();
        else source.Stop();
    }

    /// <summary>Starts (true) or stops a slot here and on the other copies.</summary>
    public void Sound(int slot, bool play)
    {
        SetSlot(slot, play);
        Mirror(slot, play);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var moto = MotoController;
        if (moto is null) return;
        float dt = Time.DeltaTime;
        if (Slot(BrakeSlot) is { IsPlaying: true } brake && moto.currentSpeed < 5f)
        {
            brake.Stop();
            Mirror(BrakeSlot, false);
        }

        bool a;
        int gear = moto.engineSettings.currentGear;
        if (!SomCorte)
        {
            i = (gear == 1 && moto.currentSpeed > 2f) || (gear != 0 && gear != 1);
            a = i;
        }
        else if (i)
        {
            if (ii) a = true;
            else
            {
                i = false;
                a = false;
            }
        }
        else
        {
            Tempo += dt;
            if (Tempo > 0.1f)
            {
                Tempo = 0f;
                i = true;
                ii = true;
                a = true;
            }
            else a = false;
        }
        interpolacao += ((a ? 1f : 0f) - interpolacao) * MathX.Clamp01(dt * T);
        if (BoxHand is { } hand && hand.SceneObject.IsAlive) hand.LocalRotation = Rotation.Nlerp(rotacaoInicial, rotacaoFinal, interpolacao);

        if (T == 10f && SomCorte && Slot(LimiterStart) is { Clip: { } clip } start && start.PlaybackTime >= clip.LengthSeconds - 0.05
            && Slot(LimiterLoop) is { IsPlaying: false } loop)
        {
            loop.Play();
            Mirror(LimiterLoop, true);
        }
    }

    private AudioSource? Slot(int k) => (uint)k < (uint)soundSlots.Length ? Alive.Or(soundSlots[k]) : null;

    private void Mirror(int slot, bool play)
    {
        if (Alive.Or(OnBikeController) is not null) InteractioAudioSource(slot, play ? 1 : 0);
    }
}

/// <summary>
/// Streams an audio source's pitch and volume from the bike's owner to every other copy, so remote copies hear the
/// engine as the owner's <see cref="MotoSound"/> sets it. Values from a peer are kept to sane ranges; a value that
/// is not a number is dropped.
/// </summary>
public sealed class AudioSync : Component, IStateStreamed
{
    /// <summary>The highest pitch taken from a peer.</summary>
    public const float MaxPitch = 3f;

    /// <summary>The source mirrored.</summary>
    public AudioSource? Audio;

    /// <summary>The last pitch received.</summary>
    public float pitches = 1f;

    /// <summary>The last volume received.</summary>
    public float volumes;

    private bool _warned;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.WriteHalf(Audio?.Pitch ?? 1f);
            stream.WriteHalf(Audio?.Volume ?? 0f);
            return;
        }
        float pitch = stream.ReadHalf();
        float volume = stream.ReadHalf();
        if (stream.Failed) return;
        if (!float.IsFinite(pitch) || !float.IsFinite(volume))
        {
            if (!_warned) Log.Warning($"{this}: engine pitch {pitch} or volume {volume} from actor {stream.Sender} is not a number; dropped.");
            _warned = true;
            return;
        }
        pitches = MathX.Clamp(pitch, 0f, MaxPitch);
        volumes = MathX.Clamp01(volume);
        if (Alive.Or(Audio) is { } source)
        {
            source.Pitch = pitches;
            source.Volume = volumes;
        }
    }
}

/// <summary>
/// The scrape while the bike lies steeply nose down against the map and still moves: started once when it begins,
/// stopped once the nose comes back up. Only the device that simulates the bike decides; the others hear it through
/// the bike's mirrored sound slot.
/// </summary>
public sealed class DebugRay : Component
{
    /// <summary>The bike's physics component.</summary>
    public MotoController? MotoController;

    /// <summary>The bike's sound slots (the scrape is mirrored through them).</summary>
    public Corte? Corte;

    /// <summary>The scrape source.</summary>
    public AudioSource? ScrapeSound;

    private NetworkView? _view;

    /// <inheritdoc />
    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (MotoController is not { } moto || Alive.Or(ScrapeSound) is not { } scrape) return;
        if (_view is { IsAlive: true, IsMine: false }) return; // the owner decides; its call plays it here
        if (moto.PitchAngle > 80f && moto.ColisionMap)
        {
            if (moto.currentSpeed > 1f && !scrape.IsPlaying) Play(scrape, true);
        }
        else if (scrape.IsPlaying && moto.PitchAngle < 75f) Play(scrape, false);
    }

    private void Play(AudioSource scrape, bool on)
    {
        if (Alive.Or(Corte) is { } slots && ReferenceEquals(slots.soundSlots.ElementAtOrDefault(Corte.ScrapeSlot), scrape)) slots.Sound(Corte.ScrapeSlot, on);
        else if (on) scrape.Play();
        else scrape.Stop();
    }
}
