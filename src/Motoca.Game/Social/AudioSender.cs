using Motoca.Game.Online;
using Motoca.Platform.Audio;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.Voice;

namespace Motoca.Game.Social;

/// <summary>
/// The microphone test channel: G starts recording, P stops; while recording, the sound captured since the last
/// frame goes out as 16-bit samples ("SendAudioData") and every copy of the player plays what arrives. Only the
/// local player's copy reads the keys, never while a text field has focus. It is live: nothing is buffered for
/// later joiners, and each call carries at most <see cref="MaxSamplesPerCall"/> samples.
/// </summary>
public sealed class AudioSender : Component
{
    /// <summary>Samples per second of the test channel.</summary>
    public const int SampleRate = 11025;

    /// <summary>Most samples one call carries (half a second).</summary>
    public const int MaxSamplesPerCall = SampleRate / 2;

    /// <summary>Length of the recording ring in seconds.</summary>
    public const int RingSeconds = 10;

    /// <summary>The source that holds the recording and plays what arrives.</summary>
    public AudioSource? audioSource;

    /// <summary>The view the samples are sent on.</summary>
    public NetworkView? netView;

    /// <summary>True while recording.</summary>
    public bool isRecording;

    /// <summary>The microphones found at the last start.</summary>
    public string[] Mic = [];

    private readonly float[] _captured = new float[MaxSamplesPerCall];
    private AudioClip? _ring;
    private int _ringAt;
    private CaptureAllowance _allowance;

    /// <summary>Calls received and played.</summary>
    public int Played { get; private set; }

    /// <summary>Calls refused (wrong sender, empty, odd or oversized).</summary>
    public int Refused { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (isRecording) SendAudio();
        if (netView is { IsAlive: true, IsMine: false }) return;
        var input = Engine.Input;
        if (input.GameKeyDown(Key.G)) StartRecording();
        if (input.GameKeyDown(Key.P)) StopRecording();
    }

    /// <summary>Starts recording from the default microphone into a 10-second ring.</summary>
    public void StartRecording()
    {
        var mic = Engine.GetOrAddVoice().Microphone;
        Mic = mic.Devices.ToArray();
        if (mic.IsRecording)
        {
            Log.Warning("The microphone is in use by the voice chat; the test channel waits.");
            return;
        }
        if (!mic.Start(null, SampleRate))
        {
            Log.Warning("The microphone could not be opened for the test channel.");
            return;
        }
        _ring = AudioClip.Create("Microphone", SampleRate * RingSeconds, 1, SampleRate);
        _ringAt = 0;
        _allowance.Reset();
        if (audioSource is not null) audioSource.Clip = _ring;
        isRecording = true;
    }

    /// <summary>Stops recording and ends the microphone.</summary>
    public void StopRecording()
    {
        if (!isRecording) return;
        Engine.GetOrAddVoice().Microphone.Stop();
        isRecording = false;
    }

    /// <summary>Sends what was captured since the last frame (nothing when nothing was).</summary>
    public void SendAudio()
    {
        if (_ring is null || netView is not { IsAlive: true } view) return;
        // Only what the time since the last frame captured (a device that always has sound would flood the room).
        int allowed = Math.Min(_allowance.Grant(Engine.Time.UnscaledDeltaTime, SampleRate), _captured.Length);
        int n = allowed > 0 ? Engine.GetOrAddVoice().Microphone.Read(_captured.AsSpan(0, allowed)) : 0;
        _allowance.Spend(n);
        if (n == 0) return;
        var bytes = new byte[n * 2];
        for (int i = 0; i < n; i++)
        {
            short s = (short)(Math.Clamp(_captured[i], -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
            _ring.SetData(_captured.AsSpan(i, 1), _ringAt);
            _ringAt = (_ringAt + 1) % _ring.Samples;
        }
        RemoteCallCatalogue.Send(view, RemoteCallCatalogue.SendAudioData, bytes);
    }

    [RemoteCall]
    private void SendAudioData(byte[] audioData, RemoteCallInfo info)
    {
        if (netView is not { IsAlive: true } view || (info.SenderActor != 0 && info.SenderActor != view.OwnerActorNumber))
        {
            Refuse($"test-channel audio from actor {info.SenderActor} on another player's view");
            return;
        }
        if (audioData.Length == 0 || audioData.Length % 2 != 0 || audioData.Length > MaxSamplesPerCall * 2)
        {
            Refuse($"test-channel audio of {audioData.Length} bytes");
            return;
        }
        PlaySamples(audioData);
    }

    /// <summary>Plays little-endian 16-bit samples at <see cref="SampleRate"/> on this copy's source.</summary>
    public void PlaySamples(byte[] audioData)
    {
        var samples = new float[audioData.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(audioData[2 * i] | audioData[2 * i + 1] << 8) / 32767f;
        var clip = AudioClip.FromSamples("ReceivedAudio", samples, 1, SampleRate);
        var source = audioSource ??= SceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
        Played++;
    }

    private void Refuse(string what)
    {
        Refused++;
        if (Refused <= 3 || Refused % 100 == 0) Log.Warning($"Dropped {what} ({Refused} dropped).");
    }

    /// <inheritdoc />
    protected override void OnDisabled() => StopRecording();
}
