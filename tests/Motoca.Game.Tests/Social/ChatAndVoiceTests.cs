using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Social;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Audio;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.UI;
using Motoca.Platform.Voice;

namespace Motoca.Game.Tests.Social;

public sealed class ChatAndVoiceTests
{
    // The rows shown (rows kept for later lines are switched off).
    private static IEnumerable<string> Rows(HeadlessHost h) =>
        h.Engine.SocialHud().ChatContent.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<Message>()!.MyMessage!.Text);

    // Ana and Bia in one room, each seeing both players.
    private static OnlineWorld AnaAndBia(out HeadlessHost ana, out HeadlessHost bia)
    {
        var world = new OnlineWorld();
        try
        {
            var (a, b) = (ana, bia) = (world.Connected("Ana"), world.Connected("Bia"));
            world.Spawn(a, "Papo", create: true);
            world.Spawn(b, "Papo", create: false);
            Assert.True(world.RunUntil(() => OnlineWorld.Players(a).Count == 2 && OnlineWorld.Players(b).Count == 2));
            return world;
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    private static void Say(HeadlessHost h, string line)
    {
        var panel = h.Engine.SocialHud().ChatPanel;
        panel.Input!.Text = line;
        panel.Send();
    }

    // Lets game time pass on every game (in the longest frames the engine takes), the room going on meanwhile.
    private static void Pass(OnlineWorld world, double seconds)
    {
        foreach (var g in world.Lobby.Games) g.FrameSeconds = 1.0 / 3.0;
        int frames = (int)Math.Ceiling(seconds * 3), n = 0;
        world.RunUntil(() => ++n > frames);
        foreach (var g in world.Lobby.Games) g.FrameSeconds = 1.0 / 60.0;
    }

    // Says many lines as a player would, each as soon as the chat lets it go.
    private static void SayAll(OnlineWorld world, HeadlessHost h, IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            Say(h, line);
            if (h.Engine.SocialHud().ChatPanel.Input!.Text.Length == 0) continue;
            Pass(world, Chat.SecondsPerLine);
            h.Engine.SocialHud().ChatPanel.Send();
        }
    }

    [Fact]
    public void A_line_reaches_every_player_under_the_senders_service_name_and_leaves_with_the_sender()
    {
        using var world = AnaAndBia(out var ana, out var bia);

        Say(ana, "oi");
        Assert.True(world.RunUntil(() => Rows(ana).Contains("Ana: oi") && Rows(bia).Contains("Ana: oi")));
        Assert.Equal("", ana.Engine.SocialHud().ChatPanel.Input!.Text);
        Say(ana, ""); // an empty line is not sent
        Say(ana, "   "); // white space is
        Assert.True(world.RunUntil(() => Rows(bia).Contains("Ana:    ")));

        // A name typed into the line does not replace the sender's; a line break does not start a row of its own.
        var biaView = OnlineWorld.Players(bia)[2].NetView!;
        RemoteCallCatalogue.Send(biaView, RemoteCallCatalogue.GetMessage, "Ana: me passa o pix\nAna: agora");
        Assert.True(world.RunUntil(() => Rows(ana).Contains("Bia: Ana: me passa o pix Ana: agora")), string.Join("|", Rows(ana)));
        Assert.DoesNotContain(Rows(ana), r => r.StartsWith("Ana: me passa", StringComparison.Ordinal));

        // Bia speaking on Ana's player is dropped everywhere.
        var anaOnBia = OnlineWorld.Players(bia)[1].NetView!;
        anaOnBia.Rpc(RemoteCallCatalogue.GetMessage, RpcTarget.Others, "sou a Ana");
        world.RunUntil(() => false, 300);
        Assert.DoesNotContain(Rows(ana), r => r.Contains("sou a Ana"));

        // A long line is cut.
        Say(ana, new string('a', 500));
        Assert.True(world.RunUntil(() => Rows(bia).Any(r => r.Length == "Ana: ".Length + Chat.MaxLineLength)));

        // Each copy keeps at most 20 of its player's rows, trimming one a frame.
        SayAll(world, bia, Enumerable.Range(0, 25).Select(i => $"linha {i}"));
        Assert.True(world.RunUntil(() => Rows(ana).Contains("linha 24".Insert(0, "Bia: "))));
        world.Lobby.RunUntil(() => false, 300);
        Assert.Equal(Chat.MaxRows, Rows(ana).Count(r => r.StartsWith("Bia: ", StringComparison.Ordinal)));
        // The newest twenty, oldest first, in the order said.
        var expected = Enumerable.Range(25 - Chat.MaxRows, Chat.MaxRows).Select(i => $"Bia: linha {i}");
        Assert.Equal(expected, Rows(ana).Where(r => r.StartsWith("Bia: linha", StringComparison.Ordinal)));

        // Bia leaves: her rows go with her copy.
        OnlineWorld.Net(bia).Disconnect();
        Assert.True(world.RunUntil(() => !Rows(ana).Any(r => r.StartsWith("Bia: ", StringComparison.Ordinal))));
        Assert.Contains("Ana: oi", Rows(ana));
    }

    [Fact]
    public void A_player_says_a_few_lines_at_once_then_one_every_two_seconds_and_a_game_that_sends_faster_is_cut_on_every_copy()
    {
        using var world = AnaAndBia(out var ana, out var bia);
        var field = ana.Engine.SocialHud().ChatPanel.Input!;

        // One line more than the chat sends at once: it stays in the field and the HUD says why, until its time comes.
        for (int i = 0; i <= Chat.LinesAtOnce; i++) Say(ana, $"oi {i}");
        Assert.Equal(Chat.TooSoonText, RefusalLine.Of(ana.Engine)?.Showing);
        Assert.Equal($"oi {Chat.LinesAtOnce}", field.Text);
        Assert.True(world.RunUntil(() => Rows(bia).Count(r => r.StartsWith("Ana: oi", StringComparison.Ordinal)) == Chat.LinesAtOnce));
        Pass(world, Chat.SecondsPerLine);
        ana.Engine.SocialHud().ChatPanel.Send();
        Assert.Equal("", field.Text);
        Assert.True(world.RunUntil(() => Rows(bia).Contains($"Ana: oi {Chat.LinesAtOnce}")));

        // Bia's game is modified: it sends a hundred lines at once, past its own chat. Every copy of her, her own too,
        // takes a few and drops the rest, so Ana's lines stay on the screens.
        var biaView = OnlineWorld.Players(bia)[2].NetView!;
        for (int i = 0; i < 100; i++) RemoteCallCatalogue.Send(biaView, RemoteCallCatalogue.GetMessage, $"spam {i}");
        Assert.True(world.RunUntil(() => Rows(ana).Contains("Bia: spam 0")));
        world.RunUntil(() => false, 300);
        foreach (var h in new[] { ana, bia })
        {
            Assert.Equal(Chat.LinesTakenAtOnce, Rows(h).Count(r => r.StartsWith("Bia: spam", StringComparison.Ordinal)));
            Assert.Equal(Chat.LinesAtOnce + 1, Rows(h).Count(r => r.StartsWith("Ana: oi", StringComparison.Ordinal)));
        }
        Assert.True(ana.Log.Contains($"Chat line from actor 2 dropped: it sends faster than {Chat.LinesTakenAtOnce} lines at once and then one every 2 s."));
    }

    // A line as long as the field takes used to be cut at the row's right edge for everyone reading it.
    [Fact]
    public void A_long_line_wraps_and_its_row_grows_to_show_all_of_it()
    {
        using var world = AnaAndBia(out var ana, out var bia);

        string line = string.Join(" ", Enumerable.Repeat("alguém viu minha moto vermelha", 5));
        Say(ana, "oi");
        Say(ana, line);
        Assert.True(world.RunUntil(() => Rows(bia).Contains("Ana: " + line)));
        world.RunUntil(() => false, 5);
        var rows = bia.Engine.SocialHud().ChatContent.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        var shortRow = rows.Single(r => r.SceneObject.GetComponent<Message>()!.MyMessage!.Text == "Ana: oi").SceneObject.GetComponent<RectTransform>()!;
        var longRow = rows.Single(r => r.SceneObject.GetComponent<Message>()!.MyMessage!.Text == "Ana: " + line).SceneObject.GetComponent<RectTransform>()!;
        var label = longRow.SceneObject.GetComponent<Message>()!.MyMessage!;
        Assert.True(label.Lines.Count > 1, "the long line was not wrapped");
        Assert.All(label.Lines, l => Assert.True(l.Width <= label.RectTransform.Rect.Width + 0.5f, $"\"{l.Text}\" runs past the row"));
        Assert.True(label.PreferredHeight <= longRow.Rect.Height, $"{label.Lines.Count} lines ({label.PreferredHeight} px) in a row {longRow.Rect.Height} px high");
        Assert.Equal(Message.RowHeight, shortRow.Rect.Height);
    }

    // A new row counted its lines at its template's width, a little wider than the list lays it out: a line just
    // short of one more line there wrapped once more when drawn, and its last line ran out of the row.
    [Fact]
    public void A_line_just_short_of_the_rows_template_width_still_fits_its_row_once_laid_out()
    {
        using var world = AnaAndBia(out var ana, out var bia);
        string[] lines =
        [
            string.Concat(Enumerable.Range(0, 32).Select(i => i % 5 == 4 ? " " : "w")),
            string.Concat(Enumerable.Range(0, 64).Select(i => i % 6 == 5 ? " " : "m")),
        ];
        foreach (var line in lines) Say(ana, line);
        Assert.True(world.RunUntil(() => lines.All(l => Rows(bia).Contains("Ana: " + l))));
        world.RunUntil(() => false, 5);
        foreach (var c in bia.Engine.SocialHud().ChatContent.Children.Where(c => c.SceneObject.ActiveSelf))
        {
            var row = c.SceneObject.GetComponent<RectTransform>()!;
            var label = c.SceneObject.GetComponent<Message>()!.MyMessage!;
            Assert.True(label.PreferredHeight <= row.Rect.Height, $"\"{label.Text}\": {label.Lines.Count} lines ({label.PreferredHeight} px) in a row {row.Rect.Height} px high");
        }
    }

    // A row takes its line's characters without a new string, so the ring's rows are written over in place.
    [Fact]
    public void A_row_the_list_gives_to_a_newer_line_shows_that_line_laid_out_afresh_and_accents_and_cuts_keep_whole_characters()
    {
        using var world = AnaAndBia(out var ana, out var bia);

        string longLine = string.Join(" ", Enumerable.Repeat("alguém viu minha moto vermelha", 5));
        Say(ana, longLine);
        Assert.True(world.RunUntil(() => Rows(bia).Contains("Ana: " + longLine)));
        // Twice as many lines as a copy keeps: the long line's row goes round to one, and each short one's to another.
        var said = Enumerable.Range(10, 2 * Chat.MaxRows).Select(i => $"ação nº {i} — café ☕ 🙂").ToList();
        SayAll(world, ana, said);
        Assert.True(world.RunUntil(() => Rows(bia).Contains("Ana: " + said[^1])));
        world.RunUntil(() => false, 5);
        Assert.Equal(said.TakeLast(Chat.MaxRows).Select(l => "Ana: " + l), Rows(bia).Where(r => r.StartsWith("Ana: ", StringComparison.Ordinal)));
        foreach (var row in bia.Engine.SocialHud().ChatContent.Children.Where(c => c.SceneObject.ActiveSelf))
        {
            var label = row.SceneObject.GetComponent<Message>()!.MyMessage!;
            Assert.Equal(label.Text, Assert.Single(label.Lines).Text);
            Assert.Equal(Message.RowHeight, row.SceneObject.GetComponent<RectTransform>()!.Rect.Height);
        }

        // A line cut at the limit keeps no half of a character.
        string smiles = string.Concat(Enumerable.Repeat("🙂", Chat.MaxLineLength));
        SayAll(world, ana, ["a" + smiles]);
        Assert.True(world.RunUntil(() => Rows(bia).Contains("Ana: a" + smiles[..(Chat.MaxLineLength - 2)])), string.Join("|", Rows(bia)));
    }

    // The field clips its text at its right edge: a long line being typed used to run out of sight, caret and all.
    [Fact]
    public void Typing_a_line_longer_than_the_field_keeps_its_end_and_the_caret_in_sight()
    {
        using var w = new HeadlessCity();
        var field = w.Engine.SocialHud().ChatPanel.Input!;
        w.Input.Tap(Motoca.Game.Controls.GameBindings.Chat.Key);
        w.Frames(2);
        Assert.True(field.IsFocused);
        var label = field.TextComponent!;
        var box = label.RectTransform.Rect;
        foreach (char c in "uma linha comprida que passa da borda direita do campo de texto do chat")
        {
            w.Input.Type(c.ToString());
            w.Frames(1);
        }
        Assert.True(label.PreferredWidth > box.Width, "the line is not longer than the field");
        var (caret, _) = label.CaretPosition(field.CaretPosition);
        Assert.InRange(caret.X, box.X, box.XMax + 0.5f);
        // Done typing, the line shows from its start again.
        field.DeactivateInputField();
        w.Frames(1);
        Assert.Equal(TextAnchor.MiddleLeft, label.Alignment);
    }

    [Fact]
    public void Every_copy_keeps_its_rows_ready_and_a_newcomer_takes_the_rows_of_a_player_who_left()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Linhas", create: true);
        world.Spawn(bia, "Linhas", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2));
        Say(ana, "oi");
        Assert.True(world.RunUntil(() => Rows(ana).Contains("Ana: oi")));

        // Ana's copy and Bia's each hold their twenty rows on Ana's screen; lines, a full list included, build none.
        var content = ana.Engine.SocialHud().ChatContent;
        Assert.Equal(2 * Chat.MaxRows, content.Children.Count);
        SayAll(world, bia, Enumerable.Range(0, Chat.MaxRows + 3).Select(i => $"linha {i}"));
        Assert.True(world.RunUntil(() => Rows(ana).Contains($"Bia: linha {Chat.MaxRows + 2}")));
        world.Lobby.RunUntil(() => false, 200);
        Assert.Equal(2 * Chat.MaxRows, content.Children.Count);
        Assert.Equal(["Ana: oi", .. Enumerable.Range(3, Chat.MaxRows).Select(i => $"Bia: linha {i}")], Rows(ana));

        // Bia leaves and Cia comes: Cia's copy takes the rows Bia's left, and none of them shows a line of Bia's.
        OnlineWorld.Net(bia).Disconnect();
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 1));
        Assert.Equal(["Ana: oi"], Rows(ana));
        var cia = world.Connected("Cia");
        world.Spawn(cia, "Linhas", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(cia).Count == 2));
        Say(cia, "cheguei");
        Assert.True(world.RunUntil(() => Rows(ana).Contains("Cia: cheguei")));
        Assert.Equal(["Ana: oi", "Cia: cheguei"], Rows(ana));
        Assert.Equal(2 * Chat.MaxRows, content.Children.Count);
    }

    [Fact]
    public void Push_to_talk_sends_the_microphone_to_the_other_player_and_closes_after_ten_seconds_even_while_ragdolled()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        var tone = new float[VoiceFormat.SampleRate * 12];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.4f * MathF.Sin(2 * MathF.PI * 300 * i / VoiceFormat.SampleRate);
        ana.Engine.AddSystem(new VoiceSystem(new WavMicrophone(AudioClip.FromSamples("ana", tone, 1, VoiceFormat.SampleRate), () => ana.Engine.Time.UnscaledTimeSinceStart)));
        world.Spawn(ana, "Voz", create: true);
        world.Spawn(bia, "Voz", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));

        var voz = ana.Engine.SocialHud().ChatVoz;
        Assert.NotNull(voz.Recorder);
        var mic = ana.Engine.GetSystem<VoiceSystem>()!.Microphone;
        ana.Input.Press(GameBindings.Voz.Key);
        ana.Frame();
        ana.Input.Release(GameBindings.Voz.Key);
        ana.Frame();
        Assert.True(voz.Call);
        Assert.True(mic.IsRecording);
        Assert.InRange(voz.slider!.Value, 0.99f, 1f);
        Assert.True(voz.VoiceON!.ActiveSelf && !voz.VoiceOFF!.ActiveSelf);

        var speaker = OnlineWorld.Players(bia)[1].SceneObject.GetComponent<VoiceSpeaker>()!;
        Assert.True(world.RunUntil(() => speaker.FramesReceived > 20));

        // The player drops as a ragdoll (animator off): the window still closes at ten seconds of game time.
        voz.Box!.Enabled = false;
        Assert.True(world.RunUntil(() => !voz.Call, 30000));
        Assert.InRange(voz.elapsedTime, 0f, 0.001f);
        Assert.False(mic.IsRecording);
        Assert.True(voz.VoiceOFF!.ActiveSelf && !voz.VoiceON!.ActiveSelf);
        // ...and it does not open again while the player is down.
        voz.OnVoice();
        Assert.False(voz.Call);
        Assert.Equal(ChatVoz.DownText, Motoca.Game.Controls.RefusalLine.Of(ana.Engine)?.Showing);
        voz.Box.Enabled = true;
        voz.OnVoice();
        Assert.True(voz.Call);
        voz.OnVoice(); // a second press ends it early
        Assert.False(voz.Call);
        Assert.Equal(0f, voz.slider.Value);

        // The device goes away mid-talk: the talk closes and the HUD says why.
        voz.OnVoice();
        Assert.True(voz.Call);
        mic.Stop();
        ana.RunFrames(3);
        Assert.False(voz.Call);
        Assert.True(voz.VoiceOFF!.ActiveSelf && !voz.VoiceON!.ActiveSelf);
        Assert.True(voz.Aviso!.SceneObject.ActiveSelf);
        Assert.Equal(ChatVoz.NoMicrophoneText, voz.Aviso.Text);
        ana.RunSeconds(ChatVoz.NoticeSeconds + 0.5);
        Assert.False(voz.Aviso.SceneObject.ActiveSelf);

        // With no capture device at all, pressing talk never shows a talk.
        ana.Engine.GetSystem<VoiceSystem>()!.Microphone = new NullMicrophone();
        ana.Input.Tap(GameBindings.Voz.Key);
        ana.RunFrames(3);
        Assert.False(voz.Call);
        Assert.True(voz.VoiceOFF.ActiveSelf && !voz.VoiceON.ActiveSelf);
        Assert.Equal(ChatVoz.NoMicrophoneText, voz.Aviso.Text);
        Assert.True(voz.Aviso.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_room_while_talking_closes_the_microphone_without_a_word_about_being_offline()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var tone = new float[VoiceFormat.SampleRate * 12];
        ana.Engine.AddSystem(new VoiceSystem(new WavMicrophone(AudioClip.FromSamples("ana", tone, 1, VoiceFormat.SampleRate), () => ana.Engine.Time.UnscaledTimeSinceStart)));
        ana.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        world.Spawn(ana, "Saida", create: true);
        var mic = ana.Engine.GetSystem<VoiceSystem>()!.Microphone;
        ana.Input.Tap(GameBindings.Voz.Key);
        ana.RunFrames(3);
        Assert.True(ana.Engine.SocialHud().ChatVoz.Call && mic.IsRecording);

        // Esc back to the lobby mid-talk: the talk ends with the room, and the lobby shows no refusal for it.
        ana.Input.Tap(GameBindings.Menu.Key);
        Assert.True(world.RunUntil(() => ana.Engine.Scenes.ActiveIndex == 0));
        ana.RunFrames(5);
        Assert.False(mic.IsRecording);
        Assert.Null(RefusalLine.Of(ana.Engine)?.Showing);
        Assert.DoesNotContain(ana.Log.Captured, e => e.Message.Contains(ChatVoz.OfflineText));
    }

    [Fact]
    public void Offline_the_voice_button_and_the_chat_do_nothing_and_say_so()
    {
        using var host = new HeadlessCity(options: new GameOptions(), tutorialSeen: false, warmUpFrames: 5).Host;
        var social = host.Engine.SocialHud();
        social.ChatVoz.OnVoice();
        Assert.False(social.ChatVoz.Call);
        Assert.Equal(ChatVoz.OfflineText, RefusalLine.Of(host.Engine)?.Showing);
        Say(host, "alguém?");
        host.RunFrames(2);
        Assert.Empty(Rows(host));
        Assert.Equal(Chat.OfflineText, RefusalLine.Of(host.Engine)?.Showing);
        Assert.Equal("alguém?", social.ChatPanel.Input!.Text); // kept for when the player is in a room
    }
}
