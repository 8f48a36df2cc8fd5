/*
 * Builds a connection test scene in code and leaves the routes into a room switched off until a
 * button picks one. Build makes the shared camera, canvas and status line, then has BuildConect
 * and BuildTesteSala create their panels and hand back components whose fields are already wired.
 * A button's callback switches its route on and hides the row of choices. ConnectionStatus polls
 * the network system each frame, while TestChannel waits for the join callback and instantiates
 * the template that Build registered under the same name.
 */
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.Online;
using Motoca.Game.Online.Connection;
using Motoca.Game.Social;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>
/// A development scene for the alternative ways into a room: the one-screen connection (name, room, spawn), the test
/// room creator, the test lobby (room buttons, player rows) and the keyboard application-id switch (T, Y), plus the
/// microphone test channel (G records, P stops). Each of the first three is switched on by its button.
/// </summary>
public static class ConnectionScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "connection";

    private static readonly Color Panel = new(20, 26, 38, 230);
    private static readonly Color Ink = new(255, 255, 255, 235);

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SocialTemplates.Register(engine);
        SceneKit.AddSun(engine);
        var map = engine.CreateObject("Map");
        var ground = engine.CreateObject("Ground", new Vector3(0, -0.5f, 0), map.Transform);
        // The drawn slab and the collider must end at the same height: -0.5 + 0.45 + 0.05 = 0 for
        // the slab, -0.5 + 1/2 = 0 for the collider. Change one and objects float above the ground
        // or sink into it.
        ground.AddShape(PrimitiveShape.Box, new Color(96, 140, 86), new Vector3(0, 0.45f, 0), new Vector3(60, 0.1f, 60));
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        // The ground is a child, so it is hidden along with the map. BuildConect receives this
        // object and stores it in the component.
        map.SetActive(false);
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 7, -16), Rotation.Euler(22, 0, 0));
        cam.AddComponent<AudioListener>();

        var canvas = UiFactory.CreateCanvas(engine, "Conexoes", sortingOrder: 10).Transform;
        // Anchors to the top centre of the canvas, so negative y offsets move down from the upper
        // edge.
        var top = new Vector2(0.5f, 1);
        var status = UiFactory.CreateLabel(engine, "Estado", canvas, "", new Vector2(0, -40), new Vector2(1800, 50), 26f, TextAnchor.MiddleCenter, Ink, top);
        var runner = engine.CreateObject("Scripts");
        runner.AddComponent<ConnectionStatus>().Text = status;
        runner.AddComponent<ChangeAppID>();

        var conect = BuildConect(engine, canvas, map);
        var creator = runner.AddComponent<CreateRoom>();
        // Stays disabled until its button is pressed, although it shares an object with components
        // that must run from the start.
        creator.Enabled = false;
        var lobby = BuildTesteSala(engine, canvas);

        // The microphone test channel: every device that joins a room makes its own networked copy, so each player's
        // G and P drive their own channel and every copy takes audio only from its owner.
        engine.RegisterTemplate(TestChannel.Template, e =>
        {
            var mic = e.CreateObject(TestChannel.Template);
            var sender = mic.AddComponent<AudioSender>();
            // The view and the audio source sit on the same object as the sender, whose references
            // to them are filled in here, before the finished object is returned.
            sender.netView = mic.AddComponent<NetworkView>();
            sender.audioSource = mic.AddComponent<AudioSource>();
            return mic;
        });
        // Placed on the runner, which no button switches off, so a join is noticed whichever route
        // led to it.
        runner.AddComponent<TestChannel>();

        // Three buttons 360 wide, centred at -400, 0 and 400, span -580 to 580 and so fit the 1200
        // width with gaps of 40.
        var choose = UiFactory.CreateRect(engine, "Escolha", canvas, new Vector2(0, -110), new Vector2(1200, 70), top, top);
        UiFactory.CreateButton(engine, "Conect", choose.Transform, "Nome e sala", new Vector2(-400, 0), new Vector2(360, 64), () =>
        {
            conect.Enabled = true;
            conect.Painel?.SetActive(true);
            // Hiding the row leaves one route per run of the scene, as nothing here shows it
            // again.
            choose.SceneObject.SetActive(false);
        }, new Color(58, 126, 240));
        UiFactory.CreateButton(engine, "CreateRoom", choose.Transform, "Sala de teste", new Vector2(0, 0), new Vector2(360, 64), () =>
        {
            // Enabled ahead of the connect call, so the component is already on when the
            // connection answers. With no network system the call is skipped, yet the row is still
            // hidden.
            creator.Enabled = true;
            engine.GetSystem<NetworkSystem>()?.ConnectUsingSettings();
            choose.SceneObject.SetActive(false);
        }, new Color(58, 126, 240));
        UiFactory.CreateButton(engine, "TesteSala", choose.Transform, "Lobby de teste", new Vector2(400, 0), new Vector2(360, 64), () =>
        {
            // Activates the whole lobby object, since BuildTesteSala switches off the object and
            // not just the component.
            lobby.SceneObject.SetActive(true);
            choose.SceneObject.SetActive(false);
        }, new Color(58, 126, 240));
    }

    private static Conect BuildConect(Engine engine, Transform canvas, SceneObject map)
    {
        var obj = engine.CreateObject("Conect");
        var c = obj.AddComponent<Conect>();
        // Disabled before its fields are filled; the button enables it once the wiring below is
        // complete.
        c.Enabled = false;
        c.Map = map;
        // The component's own array length sets how many spawn points are made, so resizing it
        // there needs no change here.
        for (int i = 0; i < c.LocalSpaw.Length; i++)
        {
            float a = i * MathF.Tau / c.LocalSpaw.Length;
            var p = engine.CreateObject($"Spawn {i}");
            // Spreads the points on a circle of radius 8, each turned half a circle to face the
            // centre. With four points, i = 1 gives an angle of 90 degrees, position (8, 0.1, 0)
            // and a yaw of 270, which looks along -x.
            p.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * 8f, 0.1f, MathF.Cos(a) * 8f), Rotation.Euler(0, a * 180f / MathF.PI + 180f, 0));
            c.LocalSpaw[i] = p.Transform;
        }
        // The menu itself stays active while its panels are switched off below, so activating a
        // single panel is enough to show it.
        var menu = UiFactory.CreateRect(engine, "Menu", canvas, Vector2.Zero, new Vector2(900, 520)).SceneObject;
        c.Menu = menu;
        c.Painel = Box(engine, menu.Transform, "Painel");
        c.NameJogador = UiFactory.CreateInputField(engine, "NameJogador", c.Painel.Transform, "Seu nome", new Vector2(0, 60), new Vector2(700, 64), characterLimit: 20);
        UiFactory.CreateButton(engine, "Login", c.Painel.Transform, "Conectar", new Vector2(0, -40), new Vector2(300, 64), c.Login, new Color(38, 168, 88));
        UiFactory.CreateButton(engine, "Video", c.Painel.Transform, "Canal", new Vector2(-200, -150), new Vector2(220, 56), c.OpenVideoChannel, new Color(200, 60, 56));
        UiFactory.CreateButton(engine, "Fotos", c.Painel.Transform, "Perfil", new Vector2(200, -150), new Vector2(220, 56), c.OpenPhotoProfile, new Color(150, 70, 200));
        c.Painel2 = Box(engine, menu.Transform, "Painel2");
        // The hint names the room used for an empty entry, so it must agree with what CriarSala
        // does with one.
        c.NameSala = UiFactory.CreateInputField(engine, "NameSala", c.Painel2.Transform, "Sala (vazio: Yav)", new Vector2(0, 60), new Vector2(700, 64), characterLimit: 15);
        UiFactory.CreateButton(engine, "CriarSala", c.Painel2.Transform, "Entrar na sala", new Vector2(0, -40), new Vector2(340, 64), c.CriarSala, new Color(38, 168, 88));
        c.Carregando = Box(engine, menu.Transform, "Carregando");
        UiFactory.CreateFillLabel(engine, "Texto", c.Carregando.Transform, "Conectando...", 40f, TextAnchor.MiddleCenter, Ink);
        c.limitarPlayers = UiFactory.CreateLabel(engine, "limitarPlayers", menu.Transform, "Limite de jogadores atingido", new Vector2(0, 230), new Vector2(800, 50), 28f,
            TextAnchor.MiddleCenter, new Color(250, 120, 100)).SceneObject;
        c.SalaCheia = UiFactory.CreateLabel(engine, "SalaCheia", menu.Transform, "Sala cheia", new Vector2(0, -230), new Vector2(800, 50), 34f,
            TextAnchor.MiddleCenter, new Color(250, 120, 100)).SceneObject;
        // Runs after the five exist. A panel added to the menu but not to this list would show
        // from the start.
        foreach (var panel in new[] { c.Painel, c.Painel2, c.Carregando, c.limitarPlayers, c.SalaCheia }) panel.SetActive(false);
        return c;
    }

    /// <summary>
    /// Gives each panel the same size and centre, so two active at once would cover each other.
    /// </summary>
    private static SceneObject Box(Engine engine, Transform parent, string name)
        => UiFactory.CreateImage(engine, name, parent, Vector2.Zero, new Vector2(900, 420), Panel).SceneObject;

    private static TesteSala BuildTesteSala(Engine engine, Transform canvas)
    {
        var bg = UiFactory.CreateImage(engine, "TesteSala", canvas, new Vector2(0, -40), new Vector2(1200, 760), Panel);
        var lobby = bg.SceneObject.AddComponent<TesteSala>();
        // Lists 560 wide centred at -290 and 290 leave a gap of 20 between them. The out value is
        // the content that rows are parented to, not the scroll view.
        UiFactory.CreateScrollView(engine, "Salas", bg.Transform, new Vector2(-290, 20), new Vector2(560, 560), out var rooms, spacing: 6f);
        lobby.roomListContent = rooms.Transform;
        // Makes a new button under the given parent on each call, with its captions empty for the
        // caller to fill.
        lobby.roomButtonTemplate = parent =>
        {
            var b = UiFactory.CreateButton(engine, "Sala", parent, "", Vector2.Zero, new Vector2(520, 60), color: new Color(58, 126, 240));
            // Tells the list's layout how tall the row is, matching the button's own height of 60.
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
            UiFactory.CreateLabel(engine, "Jogadores", b.Transform, "", new Vector2(-50, 0), new Vector2(100, 50), 24f, TextAnchor.MiddleRight, Ink, new Vector2(1, 0.5f));
            return b;
        };
        UiFactory.CreateScrollView(engine, "Jogadores", bg.Transform, new Vector2(290, 20), new Vector2(560, 560), out var rows, spacing: 4f);
        // Unlike the rooms list, this content is not assigned to a lobby field; the object name is
        // the only handle set here, so keep it unchanged.
        rows.SceneObject.Name = "PlayerListContent";
        lobby.playerButtonTemplate = parent =>
        {
            var row = UiFactory.CreateLabel(engine, "Jogador", parent, "", Vector2.Zero, new Vector2(520, 44), 26f, TextAnchor.MiddleLeft, new Color(20, 24, 32));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44f;
            return row.SceneObject;
        };
        var name = UiFactory.CreateInputField(engine, "NovaSala", bg.Transform, "Nome da sala", new Vector2(-200, -320), new Vector2(500, 60), characterLimit: 15);
        // The lambda reads the field at the click, so it passes the text as typed by then, even if
        // empty.
        UiFactory.CreateButton(engine, "Criar", bg.Transform, "Criar sala", new Vector2(200, -320), new Vector2(260, 60), () => lobby.CreateRoom(name.Text), new Color(38, 168, 88));
        // Switched off last, once the children and the lobby component are in place.
        bg.SceneObject.SetActive(false);
        return lobby;
    }
}

/// <summary>Shows the connection's state and application id on the development scene.</summary>
public sealed class ConnectionStatus : Component
{
    /// <summary>The text.</summary>
    public Label? Text;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Without a label or a network system the frame is skipped and the old text stays.
        if (Text is null || Engine.GetSystem<NetworkSystem>() is not { } n) return;
        // Tests the narrowest state first, because a client in a room is also connected and would
        // otherwise be reported as just that. InRoom is what justifies reading CurrentRoom without
        // a null check.
        string where = n.InRoom ? $"na sala {n.CurrentRoom!.Name} ({n.CurrentRoom.PlayerCount}/{n.CurrentRoom.MaxPlayers})" : n.InLobby ? "no lobby" : n.IsConnected ? "conectado" : "desconectado";
        // Shortens only ids longer than 8 characters: "abcdefghij" shows as "abcdefgh…", while one
        // of exactly 8 is shown whole. The length test also keeps the slice within range.
        string app = n.Settings.AppId.Length > 8 ? n.Settings.AppId[..8] + "…" : n.Settings.AppId;
        Text.Text = $"{where} · aplicação {app} · [T]/[Y] troca a aplicação · [G] grava e [P] para o microfone";
    }
}

/// <summary>Makes this device's microphone test channel when it joins a room (the service takes it away when it leaves).</summary>
public sealed class TestChannel : NetworkBehaviour
{
    /// <summary>The channel's template.</summary>
    public const string Template = "Microfone";

    /// <inheritdoc />
    public override void OnJoinedRoom() => Network?.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
}
