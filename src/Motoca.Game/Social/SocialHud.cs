using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Music;
using Motoca.Game.Scenes;
using Motoca.Platform.Audio;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Social;

/// <summary>The room chat, the push-to-talk button and the music player on the world's HUD.</summary>
public sealed record SocialHudRefs
{
    /// <summary>The chat panel (log, input, send).</summary>
    public required ChatPanel ChatPanel { get; init; }

    /// <summary>Where every player's chat rows go.</summary>
    public required Transform ChatContent { get; init; }

    /// <summary>The push-to-talk toggle.</summary>
    public required ChatVoz ChatVoz { get; init; }

    /// <summary>The music player panel's component.</summary>
    public required MusicPlayer MusicPlayer { get; init; }

    /// <summary>The music player panel.</summary>
    public required SceneObject MusicPanel { get; init; }

    /// <summary>Where the other players' "listen" buttons appear.</summary>
    public required Transform Listeners { get; init; }
}

/// <summary>
/// The chat's HUD: the list every player's lines go to, and the input row (opened by the chat button) whose Enter or
/// send button hands the line to the local player's <see cref="Chat"/>. The wiring gives it that player.
/// </summary>
public sealed class ChatPanel : Component
{
    /// <summary>The input row (hidden until the chat is opened).</summary>
    public SceneObject? InputRow;

    /// <summary>The field.</summary>
    public InputField? Input;

    /// <summary>The local player's chat (set at spawn; none offline).</summary>
    public Chat? LocalChat;

    /// <summary>Opens the input row and focuses the field, or closes it.</summary>
    public void Toggle()
    {
        if (InputRow is null) return;
        bool open = !InputRow.ActiveSelf;
        InputRow.SetActive(open);
        if (open) Input?.ActivateInputField();
        else Input?.DeactivateInputField();
    }

    /// <summary>Sends the typed line through the local player's chat.</summary>
    public void Send()
    {
        if (LocalChat is { IsAlive: true } chat) chat.SendMenssage();
        // Offline there is nobody to read it: the HUD says so and the line stays in the field.
        else if (Input is { Text.Length: > 0 }) Controls.RefusalLine.Say(Engine, Chat.OfflineText);
    }
}

/// <summary>Builds the social part of the world's HUD on the HUD canvas.</summary>
public static class SocialHud
{
    private static readonly Color Clear = new(0, 0, 0, 0);
    private static readonly Color Panel = new(14, 18, 26, 248);
    private static readonly Color Ink = new(255, 255, 255, 235);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);

    // Where the chat log's top-left corner sits: right of the minimap.
    private static readonly Vector2 ChatAt = new(430, -110);

    /// <summary>Builds the chat, the voice button and the music player; the chat and music buttons join the on-foot group.</summary>
    public static SocialHudRefs Build(Engine engine, WorldHudRefs hud)
    {
        SocialTemplates.Register(engine);
        MusicTemplates.Register(engine);
        var root = hud.Canvas.Transform;
        var L = hud.Layout;
        // The chat's input row and the music player take the keyboard while they are used (typing, pasting links):
        // they sit on a canvas of their own above the HUD, opened by HUD controls that have keys.
        var panels = UiFactory.CreateCanvas(engine, "Paineis", sortingOrder: 12).Transform;

        // The chat log: every player's rows, at the top between the map and the centre of the screen.
        var log = UiFactory.CreateScrollView(engine, "Chat", root, ChatAt, new Vector2(600, 300), out var content, spacing: 2f, anchor: TopLeft);
        var logRect = log.SceneObject.GetComponent<RectTransform>()!;
        logRect.Pivot = TopLeft;
        logRect.AnchoredPosition = ChatAt;
        if (log.SceneObject.GetComponent<Image>() is { } logBg) { logBg.Color = Clear; logBg.RaycastTarget = false; }
        var inputRow = L.Create(engine, "ChatInput", panels).SceneObject;
        var field = L.InputField(engine, "Texto", inputRow.Transform, "Digite e aperte Enter", characterLimit: Chat.MaxLineLength, rectName: "TextoChat");
        var panel = log.SceneObject.AddComponent<ChatPanel>();
        panel.InputRow = inputRow;
        panel.Input = field;
        var send = L.Button(engine, "Enviar", inputRow.Transform, "Enviar", panel.Send, new Color(58, 126, 240));
        GameBindings.Bind(send.SceneObject, GameBindings.Enviar, 16f);
        field.OnSubmit.AddListener(_ => { panel.Send(); panel.Toggle(); });
        inputRow.SetActive(false);

        var chatButton = L.Button(engine, GameBindings.Chat.Name, hud.Person.Transform, "Chat", panel.Toggle, new Color(44, 54, 70, 200));
        GameBindings.Bind(chatButton.SceneObject, GameBindings.Chat, 18f);
        inputRow.AddComponent<ModalKeys>().Keep.Add(chatButton.SceneObject);

        // Push to talk: the button, what is left of the ten seconds, the on and off marks, and (under the backpack
        // button) the line that says when there is no microphone.
        var voz = L.Button(engine, GameBindings.Voz.Name, hud.Person.Transform, "Voz", null, new Color(44, 54, 70, 200));
        GameBindings.Bind(voz.SceneObject, GameBindings.Voz, 18f);
        var chatVoz = voz.SceneObject.AddComponent<ChatVoz>();
        voz.OnClick.AddListener(chatVoz.OnVoice);
        var timeAt = L["TempoVoz"];
        chatVoz.slider = L.Place(UiFactory.CreateSlider(engine, "Tempo", voz.Transform, timeAt.At, timeAt.Extent, 0f, 1f, 0f, anchor: timeAt.AnchorPoint), "TempoVoz");
        chatVoz.slider.Interactable = false;
        chatVoz.VoiceON = Mark(engine, voz.Transform, "VoiceON", new Color(60, 210, 100, 255));
        chatVoz.VoiceOFF = Mark(engine, voz.Transform, "VoiceOFF", new Color(120, 120, 130, 255));
        chatVoz.VoiceON.SetActive(false);
        chatVoz.Aviso = UiFactory.CreateLabel(engine, "VozAviso", voz.Transform, "", new Vector2(0, -175), new Vector2(360, 40), 24, TextAnchor.MiddleCenter,
            new Color(255, 210, 120, 255));
        chatVoz.Aviso.SceneObject.SetActive(false);

        var (music, musicPanel) = BuildMusicPanel(engine, L, panels);
        var musicButton = L.Button(engine, GameBindings.Musica.Name, hud.Person.Transform, "Música", () => musicPanel.SetActive(!musicPanel.ActiveSelf), new Color(44, 54, 70, 200));
        GameBindings.Bind(musicButton.SceneObject, GameBindings.Musica, 18f);
        musicPanel.AddComponent<ModalKeys>().Keep.Add(musicButton.SceneObject);

        var listeners = UiFactory.CreateRect(engine, "Ouvintes", root, new Vector2(-600, -150), new Vector2(400, 300), TopRight, new Vector2(0.5f, 1));
        var list = listeners.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6f;

        return new SocialHudRefs
        {
            ChatPanel = panel,
            ChatContent = content.Transform,
            ChatVoz = chatVoz,
            MusicPlayer = music,
            MusicPanel = musicPanel,
            Listeners = listeners.Transform,
        };
    }

    private static SceneObject Mark(Engine engine, Transform parent, string name, Color color)
    {
        var dot = UiFactory.CreateImage(engine, name, parent, new Vector2(16, 0), new Vector2(14, 14), color, new Vector2(0, 0.5f));
        dot.RaycastTarget = false;
        return dot.SceneObject;
    }

    private static (MusicPlayer, SceneObject) BuildMusicPanel(Engine engine, ScreenLayout L, Transform root)
    {
        var bg = L.Image(engine, "MusicPlayer", root, Panel);
        var panel = bg.SceneObject;
        var music = panel.AddComponent<MusicPlayer>();
        // The music plays on while the panel is closed: its source sits on the always-shown canvas.
        music.audioSource = root.SceneObject.AddComponent<AudioSource>();
        music.audioSource.OutputGroup = GameMixer.MusicGroup(engine);
        L.Label(engine, "Titulo", bg.Transform, "Música", 36f, TextAnchor.MiddleLeft, Ink, "TituloMusica");
        L.Label(engine, "Dica", bg.Transform, "[" + GameBindings.Musica.KeyName + "] fecha", 22f, TextAnchor.MiddleRight, Ink, "DicaMusica");

        // [2] the playlist, [3] the form that adds a link (codes 4 and 5 switch them).
        var listArea = L.Create(engine, "Lista", bg.Transform).SceneObject;
        var tracksAt = L["Faixas"];
        var scroll = L.Place(UiFactory.CreateScrollView(engine, "Faixas", listArea.Transform, tracksAt.At, tracksAt.Extent, out var tracks, spacing: 6f, anchor: tracksAt.AnchorPoint));
        if (scroll.SceneObject.GetComponent<Image>() is { } sbg) sbg.Color = new Color(30, 36, 48, 230);
        music.buttonContainer = tracks.Transform;
        var add = L.Button(engine, GameBindings.Adicionar.Name, listArea.Transform, "+ Adicionar link", () => music.ButtonsInteract(4), new Color(58, 126, 240));
        var addArea = L.Create(engine, "NovoLink", bg.Transform).SceneObject;
        music.musicUrlInput = L.InputField(engine, "Link", addArea.Transform, "Cole o link de um áudio (http ou https)", characterLimit: 2048);
        var save = L.Button(engine, GameBindings.Salvar.Name, addArea.Transform, "Adicionar", music.SaveLink, new Color(38, 168, 88));
        var back = L.Button(engine, GameBindings.VoltarLista.Name, addArea.Transform, "Voltar", () => music.ButtonsInteract(5), new Color(80, 90, 110));
        addArea.SetActive(false);

        // Transport: previous, pause or play, next; the seek slider and the time; the volume.
        // Pause and play take turns at one place.
        var previous = L.Button(engine, "Anterior", bg.Transform, "<<", () => music.ButtonsInteract(2), Color.White);
        var pause = L.Button(engine, "Pausar", bg.Transform, "Pausar", () => music.ButtonsInteract(0), new Color(236, 150, 30), "TocarPausar");
        var play = L.Button(engine, "Tocar", bg.Transform, "Tocar", () => music.ButtonsInteract(1), new Color(38, 168, 88), "TocarPausar");
        var next = L.Button(engine, "Proxima", bg.Transform, ">>", () => music.ButtonsInteract(3), Color.White);
        foreach (var (b, action) in new[] { (add, GameBindings.Adicionar), (save, GameBindings.Salvar), (back, GameBindings.VoltarLista),
                     (previous, GameBindings.Anterior), (pause, GameBindings.Pausar), (play, GameBindings.Tocar), (next, GameBindings.Proxima) })
            GameBindings.Bind(b.SceneObject, action, 16f, b == previous || b == next ? new Color(20, 24, 32) : Ink);
        foreach (var b in new[] { previous, next }) if (b.SceneObject.GetComponentInChildren<Label>() is { } l) l.Color = new Color(20, 24, 32);
        pause.SceneObject.SetActive(false);
        music.ButtonsInteractMusic = [pause.SceneObject, play.SceneObject, listArea, addArea];
        music.CorImageButtons = [previous.SceneObject.GetComponent<Image>(), next.SceneObject.GetComponent<Image>()];
        music.slider = Slider(engine, L, "Progresso", bg.Transform, 0f);
        music.slider.SceneObject.AddComponent<SliderController>().MusicPlayer = music;
        // A step button beside it moves it by key and pad.
        var seek = L.Button(engine, GameBindings.AvancarMusica.Name, bg.Transform, "+10 s", music.SeekOn, new Color(80, 90, 110));
        GameBindings.Bind(seek.SceneObject, GameBindings.AvancarMusica, 16f);
        music.playbackTimeText = L.Label(engine, "Tempo", bg.Transform, "0:00 / 0:00", 24f, TextAnchor.MiddleCenter, Ink, "TempoMusica");
        var volume = music.SliderVolume = Slider(engine, L, "Volume", bg.Transform, 1f);
        music.SliderVolume.OnValueChanged.AddListener(_ => music.SliderVolue());
        // Its name steps it, as the settings screen's volume rows do.
        var volumeStep = L.Button(engine, GameBindings.VolumePlayer.Name, bg.Transform, "Volume", () =>
        {
            int at = Array.FindIndex(FrontEnd.SettingsPanel.VolumeSteps, v => v <= volume.Value + 1e-3f);
            volume.Value = FrontEnd.SettingsPanel.VolumeSteps[(at + 1) % FrontEnd.SettingsPanel.VolumeSteps.Length];
        }, new Color(80, 90, 110));
        GameBindings.Bind(volumeStep.SceneObject, GameBindings.VolumePlayer, 16f);
        panel.SetActive(false);
        return (music, panel);
    }

    private static Slider Slider(Engine engine, ScreenLayout L, string name, Transform parent, float value)
    {
        var r = L[name];
        return L.Place(UiFactory.CreateSlider(engine, name, parent, r.At, r.Extent, 0f, 1f, value, anchor: r.AnchorPoint));
    }
}
