using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Platform.Voice;

namespace Motoca.Game.Social;

/// <summary>
/// The HUD's push-to-talk toggle: one press opens the microphone for at most <see cref="Window"/> seconds (the slider
/// drains), a second press or the end of the window closes it. Offline it only says so. Closing always works, even
/// while the player's animator is off (a ragdoll): a microphone must never be stuck open.
/// </summary>
public sealed class ChatVoz : Component
{
    /// <summary>Longest time the microphone stays open, in seconds of game time.</summary>
    public const float Window = 10f;

    /// <summary>Shown while talking.</summary>
    public SceneObject? VoiceON;

    /// <summary>Shown while silent.</summary>
    public SceneObject? VoiceOFF;

    /// <summary>Time talked in the current window.</summary>
    public float elapsedTime;

    /// <summary>The local player's view (set by the wiring online only).</summary>
    public NetworkView? NetView;

    /// <summary>The local player's recorder (set by the wiring).</summary>
    public VoiceRecorder? Recorder;

    /// <summary>What is left of the window, 0 to 1.</summary>
    public Slider? slider;

    /// <summary>The local player's animator (set by the wiring).</summary>
    public Animator? Box;

    /// <summary>True while talking.</summary>
    public bool Call;

    /// <summary>Says why the talk did not open (no microphone); hidden again after <see cref="NoticeSeconds"/>.</summary>
    public Label? Aviso;

    /// <summary>What the HUD says when the voice button is pressed outside a room.</summary>
    public const string OfflineText = "A voz só funciona numa sala online.";

    /// <summary>What the HUD says when the microphone cannot be opened.</summary>
    public const string NoMicrophoneText = "Microfone indisponível";

    /// <summary>How long the notice stays up, in seconds.</summary>
    public const float NoticeSeconds = 3f;

    private float _noticeLeft;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (NetView is null) return;
        if (Recorder is { IsAlive: true } r) r.TransmitEnabled = false;
        Call = false;
    }

    /// <summary>What the voice button says while the player is down.</summary>
    public const string DownText = "Levante-se para falar.";

    /// <summary>The voice button.</summary>
    public void OnVoice()
    {
        // Closing never waits for anything, nor says anything: the player's view may already be gone (leaving the room).
        if (Call)
        {
            Close();
            return;
        }
        if (NetView is not { IsAlive: true } view)
        {
            Controls.RefusalLine.Say(Engine, OfflineText);
            return;
        }
        // Opening needs a player in control.
        if (Box is { IsActiveAndEnabled: false })
        {
            if (view.IsMine) Controls.RefusalLine.Say(Engine, DownText);
            return;
        }
        var recorder = Recorder is { IsAlive: true } r ? r : null;
        if (view.IsMine && recorder?.StartRecording() != true)
        {
            // No capture device: the HUD must not show a talk that sends nothing.
            ShowNotice(NoMicrophoneText);
            return;
        }
        Call = true;
        if (!view.IsMine) return;
        elapsedTime = 0f;
        ShowNotice("");
        slider?.SetValueWithoutNotify(1f);
        VoiceON?.SetActive(true);
        VoiceOFF?.SetActive(false);
        recorder!.TransmitEnabled = true;
        Log.Info("true");
    }

    private void Close()
    {
        Call = false;
        if (NetView is { IsAlive: true, IsMine: false }) return;
        elapsedTime = 0f;
        slider?.SetValueWithoutNotify(0f);
        VoiceOFF?.SetActive(true);
        VoiceON?.SetActive(false);
        if (Recorder is { IsAlive: true } recorder)
        {
            recorder.StopRecording();
            recorder.TransmitEnabled = false;
        }
        Log.Info("false");
    }

    private void ShowNotice(string text)
    {
        _noticeLeft = text.Length > 0 ? NoticeSeconds : 0f;
        if (Aviso is null) return;
        Aviso.Text = text;
        Aviso.SceneObject.SetActive(text.Length > 0);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_noticeLeft <= 0f) return;
        _noticeLeft -= Engine.Time.UnscaledDeltaTime;
        if (_noticeLeft <= 0f) ShowNotice("");
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (!Call) return;
        if (NetView is { IsAlive: true, IsMine: true } && Recorder is { IsAlive: true, IsRecording: false })
        {
            // The device went away mid-talk: close the talk and say why.
            OnVoice();
            ShowNotice(NoMicrophoneText);
            return;
        }
        elapsedTime += Engine.Time.FixedDeltaTime;
        float left = 1f - Math.Clamp(elapsedTime / Window, 0f, 1f);
        slider?.SetValueWithoutNotify(left);
        if (left == 0f) OnVoice();
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Call) OnVoice();
    }
}
