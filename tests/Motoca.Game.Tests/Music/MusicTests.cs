using System.Text;
using Motoca.Game.Economy;
using Motoca.Game.Music;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Audio;
using Motoca.Platform.Hosting;
using Motoca.Platform.Tests.Web;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Music;

/// <summary>A loopback web server with a few tracks of different lengths.</summary>
internal sealed class TrackServer : IDisposable
{
    public readonly LoopbackServer Server = new();

    public TrackServer()
    {
        Serve("/a.wav", "audio/wav", 6f);
        Serve("/b.wav", "audio/wav", 8f);
        Serve("/c.wav", "audio/wav", 9f);
        Serve("/texto.wav", "audio/wav; charset=utf-8", 4f);
        Serve("/pagina", "text/html", 4f);
        Serve("/estragado.wav", "audio/wav", 0f);
    }

    /// <summary>Serves a tone of that many seconds as a wav file (0: bytes that are not audio); a body asked for
    /// goes out only once <paramref name="gate"/> (when given) is done.</summary>
    public void Serve(string path, string type, float seconds, Task? gate = null)
    {
        byte[] body = seconds > 0
            ? WavWriter.Encode(Enumerable.Range(0, (int)(8000 * seconds)).Select(i => 0.3f * MathF.Sin(i * 0.2f)).ToArray(), 1, 8000)
            : Encoding.ASCII.GetBytes("isto não é som");
        Server.Route(path, async (req, s, ct) =>
        {
            var head = $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            if (req.Method == "HEAD") return;
            if (gate is not null) await gate.WaitAsync(ct);
            await s.WriteAsync(body, ct);
        });
    }

    public string Url(string path) => Server.Url(path);

    public void Dispose() => Server.Dispose();
}

public sealed class MusicTests
{
    private static MusicPlayer Panel(HeadlessHost h) => h.Engine.SocialHud().MusicPlayer;

    private static HeadlessHost World(string? dataDir = null) => new HeadlessCity(options: new GameOptions(), dataDirectory: dataDir, tutorialSeen: false).Host;

    private static bool RunUntil(HeadlessHost h, Func<bool> condition, int ms = 10000) => WallClock.Until(condition, ms, h);

    private static string? Refusal(HeadlessHost h) => Motoca.Game.Controls.RefusalLine.Of(h.Engine)?.Showing;

    private static void Add(HeadlessHost h, string link)
    {
        var panel = Panel(h);
        panel.musicUrlInput!.Text = link;
        panel.AddButton();
    }

    [Fact]
    public void The_playlist_keeps_decoded_sound_within_its_bound_and_a_track_let_go_downloads_again_when_played()
    {
        using var tracks = new TrackServer();
        using var host = World();
        var panel = Panel(host);
        // a, b and c hold 192, 256 and 288 kB decoded; two of them fit.
        panel.KeptBytesLimit = 600_000;
        foreach (var path in new[] { "/a.wav", "/b.wav", "/c.wav" })
        {
            Add(host, tracks.Url(path));
            Assert.True(RunUntil(host, () => !panel.Checking && panel.musicList.Count > 0 && panel.musicList[^1].IsLoaded));
        }
        Assert.InRange(panel.KeptBytes, 1, panel.KeptBytesLimit);
        Assert.Equal([false, true, true], panel.musicList.Select(m => m.IsLoaded));

        // Playing a, which let its sound go, downloads it again; it plays, and the track used longest ago goes.
        int requests = tracks.Server.Requests;
        panel.musicButtons[0].DownloadAndPlayMusic();
        Assert.True(RunUntil(host, () => panel.audioSource!.IsPlaying && panel.musicList[0].IsLoaded));
        Assert.True(tracks.Server.Requests > requests);
        Assert.Same(panel.musicList[0].audioClip, panel.audioSource!.Clip);
        Assert.InRange(panel.KeptBytes, 1, panel.KeptBytesLimit);
        Assert.Equal([true, false, true], panel.musicList.Select(m => m.IsLoaded));
    }

    // The tracks' own play buttons have no key: the player's play key used to answer "choose a track" and stop there.
    // The first track's download is held back until after the key, as on a slow link: a play asked for while its
    // download runs used to be dropped.
    [Fact]
    public void The_play_key_plays_the_first_track_when_none_was_picked()
    {
        using var tracks = new TrackServer();
        var slow = new TaskCompletionSource();
        tracks.Serve("/lento.wav", "audio/wav", 6f, slow.Task);
        using var host = new HeadlessCity(options: new GameOptions()).Host;
        var panel = Panel(host);
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Musica.Key);
        host.RunFrames(3);
        Add(host, tracks.Url("/lento.wav"));
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 1));
        Add(host, tracks.Url("/b.wav"));
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 2));
        Assert.Null(panel.audioSource!.Clip);
        Assert.False(panel.musicList[0].IsLoaded);

        host.Input.Tap(Motoca.Game.Controls.GameBindings.Tocar.Key);
        host.RunFrames(10);
        Assert.False(panel.audioSource.IsPlaying);
        slow.SetResult();
        Assert.True(RunUntil(host, () => panel.audioSource.IsPlaying), $"{Refusal(host) ?? "nothing played"}; panel {host.Engine.SocialHud().MusicPanel.ActiveSelf} tocar {panel.ButtonsInteractMusic[1]!.ActiveInHierarchy}; " + string.Join(" | ", host.Log.Captured.Select(l => l.Message).TakeLast(6)));
        Assert.Same(panel.musicList[0].audioClip, panel.audioSource.Clip);
        Assert.True(panel.ButtonsInteractMusic[0]!.ActiveSelf && !panel.ButtonsInteractMusic[1]!.ActiveSelf, "the pause button is not up");
    }

    // The form closed on a refused link, so the player had to open it again to mend the link the line spoke of.
    [Fact]
    public void A_link_refused_at_once_leaves_the_form_open_and_a_good_one_closes_it()
    {
        using var tracks = new TrackServer();
        using var host = new HeadlessCity(options: new GameOptions()).Host;
        var panel = Panel(host);
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Musica.Key);
        host.RunFrames(3);
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Adicionar.Key);
        host.RunFrames(3);
        var form = panel.ButtonsInteractMusic[3]!;
        Assert.True(form.ActiveSelf);
        panel.musicUrlInput!.Text = "ftp://127.0.0.1/a.wav";
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Salvar.Key);
        host.RunFrames(3);
        Assert.Equal(MusicPlayer.BadLinkText, Refusal(host));
        Assert.True(form.ActiveSelf, "the form closed on a refused link");
        panel.musicUrlInput.Text = tracks.Url("/a.wav");
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Salvar.Key);
        host.RunFrames(3);
        Assert.False(form.ActiveSelf);
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 1));
    }

    // The form opened by its key left the field without the focus: the player had to click it before typing.
    [Fact]
    public void The_add_key_opens_the_form_ready_to_type_and_its_keys_still_save_and_go_back()
    {
        using var tracks = new TrackServer();
        using var host = new HeadlessCity(options: new GameOptions()).Host;
        var panel = Panel(host);
        var field = panel.musicUrlInput!;
        var form = panel.ButtonsInteractMusic[3]!;
        void Tap(Platform.Input.Key key) { host.Input.Tap(key); host.RunFrames(3); }
        void Type(string text) { host.Input.Type(text); host.RunFrames(2); }
        Tap(Motoca.Game.Controls.GameBindings.Musica.Key);

        Tap(Motoca.Game.Controls.GameBindings.Adicionar.Key);
        Assert.True(form.ActiveSelf && field.IsFocused, "the link field has no focus");
        Type("ftp://127.0.0.1/a.wavv");
        Tap(Platform.Input.Key.Backspace);
        Assert.Equal("ftp://127.0.0.1/a.wav", field.Text);
        Assert.True(form.ActiveSelf, "Backspace in a field with text went back");

        // A refused link stays in the field, which keeps the focus so it can be mended.
        Tap(Motoca.Game.Controls.GameBindings.Salvar.Key);
        Assert.Equal(MusicPlayer.BadLinkText, Refusal(host));
        Assert.True(form.ActiveSelf && field.IsFocused, "the refused link's field lost the focus");
        Type(tracks.Url("/a.wav"));
        Tap(Motoca.Game.Controls.GameBindings.Salvar.Key);
        Assert.False(form.ActiveSelf);
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 1));

        // Opened again: Backspace erases what was typed, then, in the empty field, goes back to the list.
        Tap(Motoca.Game.Controls.GameBindings.Adicionar.Key);
        Type("h");
        Tap(Platform.Input.Key.Backspace);
        Assert.True(form.ActiveSelf && field.Text.Length == 0);
        Tap(Platform.Input.Key.Backspace);
        Assert.False(form.ActiveSelf);
        Assert.True(panel.ButtonsInteractMusic[2]!.ActiveSelf);
    }

    // The seek slider took only the pointer: its step button moves the track by key and by pad, and the slider follows.
    [Fact]
    public void The_seek_step_moves_the_track_on_by_key_and_pad_round_to_its_start_and_without_a_track_says_so()
    {
        using var tracks = new TrackServer();
        tracks.Serve("/longa.wav", "audio/wav", 25f);
        using var host = new HeadlessCity(options: new GameOptions()).Host;
        var panel = Panel(host);
        var seek = Motoca.Game.Controls.GameBindings.AvancarMusica;
        void Tap() { host.Input.Tap(seek.Key); host.RunFrames(2); }
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Musica.Key);
        host.RunFrames(3);
        Tap();
        Assert.Equal(MusicPlayer.NothingToSeekText, Refusal(host));

        Add(host, tracks.Url("/longa.wav"));
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 1 && panel.musicList[0].IsLoaded));
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Tocar.Key);
        Assert.True(RunUntil(host, () => panel.audioSource!.IsPlaying));
        var source = panel.audioSource!;
        float at = source.PlaybackTime;
        Motoca.Game.Tests.Controls.PadInput.Tap(host, seek);
        Assert.InRange(source.PlaybackTime, at + 9.5f, at + 11f);
        Tap();
        Assert.InRange(source.PlaybackTime, at + 19.5f, at + 21f);
        Assert.Equal(source.PlaybackTime, panel.slider!.Value, 1);
        Tap(); // within a step of the end: back to the start
        Assert.InRange(source.PlaybackTime, 0f, 1f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_refusal_line_leaves_the_first_track_in_sight()
    {
        using var tracks = new TrackServer();
        using var host = new HeadlessCity(options: new GameOptions()).Host;
        var panel = Panel(host);
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Musica.Key);
        host.RunFrames(3);
        Add(host, tracks.Url("/a.wav"));
        Assert.True(RunUntil(host, () => !panel.Checking && panel.musicButtons.Count == 1));
        host.Input.Tap(Motoca.Game.Controls.GameBindings.Anterior.Key);
        host.RunFrames(3);
        var line = Motoca.Game.Controls.RefusalLine.Of(host.Engine)!;
        Assert.Equal(MusicPlayer.NoPreviousText, line.Showing);
        var band = ScreenBox.Of(line.Band);
        var row = ScreenBox.Of(panel.musicButtons[0].SceneObject);
        Assert.False(ScreenBox.OverlapUpDown(band, row), $"the line {band} lies over the first track {row}");
    }

    [Fact]
    public void Links_are_checked_before_anything_is_stored_and_the_playlist_survives_a_restart()
    {
        using var tracks = new TrackServer();
        var dir = Path.Combine(Path.GetTempPath(), "motoca-music-" + Guid.NewGuid().ToString("N"));
        using (var host = World(dir))
        {
            var panel = Panel(host);
            // Refused before any request: empty, relative, another scheme.
            foreach (var bad in new[] { "", "musica.mp3", "ftp://127.0.0.1/a.wav", "file:///etc/passwd" }) Add(host, bad);
            host.RunFrames(3);
            Assert.Equal(0, tracks.Server.Requests);
            Assert.Equal(4, host.Log.Captured.Count(l => l.Message == "Link de música inválido."));
            Assert.Equal(MusicPlayer.BadLinkText, Refusal(host));

            // Refused after the header check: a type with parameters, a page.
            Add(host, tracks.Url("/texto.wav"));
            Assert.True(RunUntil(host, () => !panel.Checking), string.Join("\n", host.Log.Captured.Select(l => l.Message).TakeLast(15)));
            Add(host, tracks.Url("/pagina"));
            Assert.True(RunUntil(host, () => !panel.Checking));
            Assert.Equal(2, host.Log.Captured.Count(l => l.Message == "O arquivo não é um áudio."));
            Assert.Equal(MusicPlayer.NotAudioText, Refusal(host));
            Assert.Empty(panel.musicList);

            // Refused by the server (nothing there), and a second link while one is being checked.
            Add(host, tracks.Url("/sumiu.wav"));
            Add(host, tracks.Url("/a.wav"));
            Assert.Equal(MusicPlayer.CheckingText, Refusal(host));
            Assert.True(RunUntil(host, () => !panel.Checking));
            Assert.Equal(MusicPlayer.UnreachableText, Refusal(host));
            Assert.Empty(panel.musicList);

            // Three good links: each stored, the new one downloaded at once without "Carregando!".
            foreach (var path in new[] { "/a.wav", "/b.wav", "/c.wav" })
            {
                Add(host, tracks.Url(path));
                Assert.True(RunUntil(host, () => !panel.Checking && panel.musicList.Count > 0 && panel.musicList[^1].IsLoaded), string.Join("\n", host.Log.Captured.Select(l => l.Message).TakeLast(8)));
            }
            Assert.Equal("", panel.musicButtons[2].durationText!.Text);
            Assert.Equal(3, host.Engine.Store.GetInt(EconomyKeys.ListURl));
            panel.musicButtons[1].buttonNameInput!.Text = "Segunda";
            panel.musicButtons[1].ChangeButtonName("Segunda");
            panel.musicButtons[1].SalveNameButton();
            host.Engine.Store.Save();
        }
        using (var again = World(dir))
        {
            var panel = Panel(again);
            Assert.Empty(panel.musicList);
            panel.SceneObject.SetActive(true); // the playlist is rebuilt when the panel first shows
            again.RunFrames(2);
            Assert.Equal([tracks.Url("/a.wav"), tracks.Url("/b.wav"), tracks.Url("/c.wav")], panel.musicList.Select(m => m.musicUrl));
            Assert.Equal("Segunda", panel.musicList[1].buttonName);
            Assert.All(panel.musicList, m => Assert.False(m.IsLoaded)); // nothing downloads at start
            // The first tap of a stored track only downloads it; the second plays it.
            panel.musicButtons[0].PlayMusic();
            Assert.Equal("Carregando!", panel.musicButtons[0].durationText!.Text);
            panel.musicButtons[0].PlayMusic(); // a second tap while downloading starts no second download
            Assert.True(RunUntil(again, () => panel.musicList[0].IsLoaded));
            Assert.Equal("Completo!", panel.musicButtons[0].durationText!.Text);
            Assert.False(panel.audioSource!.IsPlaying);
            panel.musicButtons[0].PlayMusic();
            Assert.True(panel.audioSource.IsPlaying);
            Assert.Equal(2, tracks.Server.Seen.Count(r => r.Method == "GET" && r.Path == "/a.wav"));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Deleting_renumbers_the_tracks_and_previous_and_next_stay_on_the_right_ones()
    {
        using var tracks = new TrackServer();
        using var host = World();
        var panel = Panel(host);
        foreach (var path in new[] { "/a.wav", "/b.wav", "/c.wav" })
        {
            Add(host, tracks.Url(path));
            Assert.True(RunUntil(host, () => !panel.Checking && panel.musicList.Count > 0 && panel.musicList[^1].IsLoaded));
        }
        panel.musicButtons[1].PlayMusic(); // b is playing
        Assert.Equal(1, panel.Reproduzindo);

        panel.musicButtons[0].DeletPlay(); // a goes: b is now track 0 and still the current one
        host.RunFrames(1);
        Assert.Equal(["0", "1"], panel.musicButtons.Select(b => b.SceneObject.Name));
        Assert.Equal(2, host.Engine.Store.GetInt(EconomyKeys.ListURl));
        Assert.Equal(tracks.Url("/b.wav"), host.Engine.Store.GetString(EconomyKeys.URl(0)));
        Assert.Equal(tracks.Url("/c.wav"), host.Engine.Store.GetString(EconomyKeys.URl(1)));
        Assert.True(panel.audioSource!.IsPlaying); // deleting does not stop the music
        panel.ButtonsInteract(3); // next: c
        Assert.Same(panel.musicList[1].audioClip, panel.audioSource.Clip);

        panel.musicButtons[1].DeletPlay(); // the current track (c) goes while it plays
        host.RunFrames(1);
        panel.ButtonsInteract(3); // nothing after it
        Assert.Contains(host.Log.Captured, l => l.Message == "Objeto não encontrado ou não há um objeto depois dele.");
        panel.ButtonsInteract(2); // previous: the track before the deleted one, b
        Assert.Same(panel.musicList[0].audioClip, panel.audioSource.Clip);

        panel.musicButtons[0].DeletPlay(); // the last one: the count key goes
        host.RunFrames(1);
        Assert.False(host.Engine.Store.HasKey(EconomyKeys.ListURl));
    }

    [Fact]
    public void A_failed_download_says_so_and_a_bad_file_is_not_played()
    {
        using var tracks = new TrackServer();
        using var host = World();
        var panel = Panel(host);
        host.Engine.Store.SetInt(EconomyKeys.ListURl, 2);
        host.Engine.Store.SetString(EconomyKeys.URl(0), tracks.Url("/sumiu.wav"));
        host.Engine.Store.SetString(EconomyKeys.URl(1), tracks.Url("/estragado.wav"));
        panel.LoadMusicList();
        foreach (var b in panel.musicButtons) b.PlayMusic();
        Assert.True(RunUntil(host, () => panel.musicButtons.All(b => b.durationText!.Text == MusicPlayer.FailedText)));
        Assert.All(panel.musicList, m => Assert.False(m.IsLoaded));
    }

    // Ana and Bia in one room, each with the other's copy set up.
    private static (HeadlessHost ana, HeadlessHost bia) TwoInARoom(OnlineWorld world)
    {
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Som", create: true);
        world.Spawn(bia, "Som", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(bia).Count == 2 && OnlineWorld.Players(bia).Values.All(p => p.IsSetUp)));
        return (ana, bia);
    }

    [Fact]
    public void A_listener_whose_fetch_of_the_owners_track_fails_is_told()
    {
        using var tracks = new TrackServer();
        using var world = new OnlineWorld();
        var (_, bia) = TwoInARoom(world);
        var anaOnBia = OnlineWorld.Players(bia)[1].SceneObject.GetComponentInChildren<SelectMusicPlayer>()!;
        anaOnBia.URl = tracks.Url("/sumiu.wav"); // her link went away since she sent it
        anaOnBia.PlayMusic();
        Assert.True(world.RunUntil(() => Refusal(bia) == SelectMusicPlayer.ListenFailedText));
        Assert.Null(anaOnBia.audioSource!.Clip);
    }

    [Fact]
    public void The_room_hears_the_owners_track_in_step()
    {
        using var tracks = new TrackServer();
        using var world = new OnlineWorld();
        var (ana, bia) = TwoInARoom(world);

        var panel = Panel(ana);
        panel.musicUrlInput!.Text = tracks.Url("/b.wav");
        panel.AddButton();
        Assert.True(world.RunUntil(() => panel.musicList.Count == 1 && panel.musicList[0].IsLoaded));
        panel.musicButtons[0].PlayMusic();

        var anaOnBia = OnlineWorld.Players(bia)[1].SceneObject.GetComponentInChildren<SelectMusicPlayer>()!;
        Assert.Equal(Motoca.Game.Online.ObjectNames.ActorNumber(1), anaOnBia.SceneObject.Name); // her music is named after its owner on every device
        Assert.True(world.RunUntil(() => anaOnBia.URl == tracks.Url("/b.wav") && anaOnBia.BoolPauseAudio && anaOnBia.ButtonPlayMusic!.ActiveSelf));
        Assert.Null(anaOnBia.audioSource!.Clip); // nothing downloads until Bia asks
        anaOnBia.PlayMusic();
        Assert.True(world.RunUntil(() => anaOnBia.audioSource.IsPlaying && anaOnBia.MusicAnimator!.GetFloat(P.TotalTimeMusic) == 8f));

        // Drift: 1.9 s stays, 2 s or more jumps to Ana's time.
        world.RunUntil(() => false, 200);
        float ownerTime = anaOnBia.MusicAnimator!.GetFloat(P.TimeMusic);
        anaOnBia.audioSource.PlaybackTime = Math.Min(7.5f, ownerTime + 3f);
        bia.Frame();
        Assert.InRange(anaOnBia.audioSource.PlaybackTime - anaOnBia.MusicAnimator.GetFloat(P.TimeMusic), -0.2f, 0.2f);

        // Ana pauses: Bia's copy pauses and the play control goes.
        panel.ButtonsInteract(0);
        Assert.True(world.RunUntil(() => !anaOnBia.BoolPauseAudio && anaOnBia.audioSource.IsPaused && !anaOnBia.ButtonPlayMusic!.ActiveSelf));

        // A forged link from Bia on Ana's music is dropped.
        var view = anaOnBia.NetView!;
        view.Rpc(Motoca.Game.Online.RemoteCallCatalogue.SicroURLMusic, Platform.Network.Protocol.RpcTarget.Others, "http://127.0.0.1:1/falso.wav");
        world.RunUntil(() => false, 300);
        var anaOwn = OnlineWorld.Players(ana)[1].SceneObject.GetComponentInChildren<SelectMusicPlayer>()!;
        Assert.Equal(tracks.Url("/b.wav"), anaOwn.URl);
        Assert.Equal(Motoca.Game.Online.ObjectNames.ActorNumber(1), anaOwn.SceneObject.Name);
    }
}
