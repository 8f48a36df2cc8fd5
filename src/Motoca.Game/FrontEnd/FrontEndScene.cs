using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The front end (build index 0): the lobby screen with the nickname and connect controls, the room list, the
/// create-room form, the password dialog on "TelaInicial", the balance, and the loading overlay under
/// "LoadingMenu" that loads the game world.
/// </summary>
public static class FrontEndScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "frontend";

    /// <summary>The room list's search field.</summary>
    public const string SearchField = "BuscarSala";

    /// <summary>The room button template.</summary>
    public const string RoomButtonTemplate = "RoomButton";

    /// <summary>The loading card's template (the loading menu the overlay shows once it starts).</summary>
    public const string LoadingCardTemplate = "CartaoCarregando";

    /// <summary>Room sizes offered by the create form (the chosen button's name is stored as a whole number).</summary>
    public static readonly int[] RoomSizes = [2, 5, 10, 20];

    /// <summary>Frame rates offered by the lobby (the chosen button's name is stored as a whole number).</summary>
    public static readonly int[] FrameRates = [30, 60];

    private static readonly Color Panel = new(250, 251, 253, 240);
    private static readonly Color Accent = new(66, 133, 244);
    private static readonly Color Warning = new(200, 60, 50);
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Registers the templates the scene uses.</summary>
    public static void Register(Engine engine)
    {
        ADS.Register(engine);
        engine.RegisterTemplate(RoomButtonTemplate, BuildRoomButton);
        engine.RegisterTemplate(LoadingCardTemplate, BuildLoadingCard);
    }

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var menuCamera = cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 2, -6), Rotation.Euler(8, 0, 0));
        SceneKit.AddSun(engine);

        var canvas = UiFactory.CreateCanvas(engine, "Lobby");
        var root = canvas.Transform;
        UiFactory.CreateImage(engine, "Fundo", root, Vector2.Zero, Vector2.Zero, new Color(28, 44, 70)).RectTransform.Stretch();
        UiFactory.CreateLabel(engine, "Titulo", root, "Motoca", new Vector2(60, -30), new Vector2(600, 90), 72, TextAnchor.MiddleLeft, Color.White, TopLeft, TopLeft).Bold = true;
        var money = UiFactory.CreateLabel(engine, "Dinheiro", root, "", new Vector2(-60, -30), new Vector2(600, 90), 48, TextAnchor.MiddleRight, new Color(120, 220, 140), new Vector2(1, 1), new Vector2(1, 1));

        var lobby = engine.CreateObject("LobbyManager").AddComponent<LobbyManager>();
        lobby.MT = money;
        BalanceText.On(money, LobbyManager.FormatarValorMonetario);

        // Nickname and connection.
        var nick = UiFactory.CreateInputField(engine, "NickName", root, "Seu apelido", new Vector2(60 + 260, -186), new Vector2(520, 72), characterLimit: 24, anchor: TopLeft);
        nick.OnEndEdit.AddListener(_ => lobby.ApliqueName());
        lobby.NickName = nick;
        Bound(engine, GameBindings.Conectar, root, "Conectar", new Vector2(610 + 130, -186), new Vector2(260, 72), () => { lobby.ApliqueName(); lobby.Nome(); }, null, TopLeft);
        Bound(engine, GameBindings.Desconectar, root, "Sair da rede", new Vector2(900 + 130, -186), new Vector2(260, 72), lobby.Disconnect, new Color(120, 130, 150), TopLeft);
        Bound(engine, GameBindings.JogarOffline, root, "Jogar offline", new Vector2(-60 - 130 - 290, -186), new Vector2(260, 72), lobby.PlayOffline, new Color(46, 160, 90), new Vector2(1, 1));
        Bound(engine, GameBindings.FecharJogo, root, "Fechar jogo", new Vector2(-60 - 130, -186), new Vector2(260, 72), lobby.Quit, new Color(150, 70, 70), new Vector2(1, 1));
        // In the row of the garage's and the wardrobe's buttons.
        var editHud = UiFactory.CreateButton(engine, GameBindings.EditarHud.Name, root, "Editar HUD", new Vector2(60 + 130 + 580, -300), new Vector2(260, 72),
            () => engine.Scenes.Load(Scenes.HudEditorScene.Name), new Color(80, 90, 110), TopLeft);
        GameBindings.Bind(editHud.SceneObject, GameBindings.EditarHud, 18f);

        // Start-up services, the maker's links and the no-connection notice.
        var services = engine.CreateObject("Servicos");
        services.AddComponent<GDPR>();
        services.AddComponent<AppSdkSetup>();
        var manager = services.AddComponent<ServicesManager>();
        services.AddComponent<AdaptiveBannerSample>(); // the banner along the bottom while the menu is up
        var bottomRight = new Vector2(1, 0);
        Bound(engine, GameBindings.LinkFotos, root, "Fotos", new Vector2(-60 - 330 - 80, 190), new Vector2(150, 56), manager.LinkInstagram, new Color(150, 70, 200), bottomRight);
        Bound(engine, GameBindings.LinkVideos, root, "Vídeos", new Vector2(-60 - 170 - 80, 190), new Vector2(150, 56), manager.LinkYoutube, new Color(200, 60, 56), bottomRight);
        Bound(engine, GameBindings.LinkComunidade, root, "Comunidade", new Vector2(-60 - 10 - 80, 190), new Vector2(150, 56), manager.LinkDiscord, new Color(88, 101, 180), bottomRight);
        var offline = UiFactory.CreateLabel(engine, "SemConexao", root, "Sem conexão com a internet: jogue offline ou numa rede local.", new Vector2(0, 172),
            new Vector2(1200, 44), 26, TextAnchor.MiddleCenter, new Color(255, 170, 120), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        offline.SceneObject.SetActive(false);
        manager.SemConexão = offline.SceneObject;
        UiFactory.CreateLabel(engine, "Dica", root, "Digite seu apelido e toque em Conectar para jogar online com outras pessoas, ou em Jogar offline.",
            new Vector2(0, 118), new Vector2(1800, 50), 28, TextAnchor.MiddleCenter, new Color(200, 210, 230), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        lobby.Estado = UiFactory.CreateLabel(engine, "Estado", root, "Desconectado", new Vector2(60, -110), new Vector2(1200, 44), 30, TextAnchor.MiddleLeft, new Color(200, 210, 230), TopLeft, TopLeft);
        var notice = UiFactory.CreateLabel(engine, "Aviso", root, "", new Vector2(60, -240), new Vector2(1800, 50), 32, TextAnchor.MiddleLeft, new Color(255, 210, 120), TopLeft, TopLeft);
        notice.SceneObject.SetActive(false);
        lobby.Aviso = notice;

        var connecting = UiFactory.CreateImage(engine, "Carregando", root, new Vector2(0, -60), new Vector2(700, 160), Panel);
        UiFactory.CreateFillLabel(engine, "Texto", connecting.Transform, "Conectando ao servidor...", 40, TextAnchor.MiddleCenter, UiFactory.Ink);
        connecting.SceneObject.SetActive(false);
        lobby.Carregando = connecting.SceneObject;

        // Rooms: the list on the left, the create form on the right, under the garage's row of buttons.
        var rooms = UiFactory.CreateRect(engine, "Salas", root, new Vector2(0, -120), new Vector2(1800, 620), new Vector2(0.5f, 0.5f));
        rooms.Pivot = new Vector2(0.5f, 0.5f);
        var listPanel = UiFactory.CreateImage(engine, "Lista", rooms.Transform, new Vector2(0, 0), new Vector2(1060, 620), Panel, TopLeft, TopLeft);
        UiFactory.CreateLabel(engine, "Cabecalho", listPanel.Transform, "Salas", new Vector2(24, -12), new Vector2(600, 56), 40, TextAnchor.MiddleLeft, Accent, TopLeft, TopLeft).Bold = true;
        var scroll = UiFactory.CreateScrollView(engine, "Viewport", listPanel.Transform, new Vector2(530, -345), new Vector2(1012, 520), out var content, 8f, TopLeft);
        lobby.roomListContent = content;
        // Typing words shows the rooms whose names hold one of them, those with a word nearer the start first.
        var search = UiFactory.CreateInputField(engine, SearchField, listPanel.Transform, "Buscar sala", new Vector2(1060 - 24 - 280, -40), new Vector2(560, 56), anchor: TopLeft);
        content.SceneObject.AddComponent<ActivateAndReorderChildren>().inputField = search;
        lobby.SalasLobby = content.SceneObject;

        var form = UiFactory.CreateImage(engine, "Criar", rooms.Transform, new Vector2(1100, 0), new Vector2(700, 620), Panel, TopLeft, TopLeft);
        UiFactory.CreateLabel(engine, "Cabecalho", form.Transform, "Criar sala", new Vector2(24, -12), new Vector2(600, 56), 40, TextAnchor.MiddleLeft, Accent, TopLeft, TopLeft).Bold = true;
        var roomName = UiFactory.CreateInputField(engine, "NomeSala", form.Transform, "Nome da sala", new Vector2(350, -130), new Vector2(640, 72), anchor: TopLeft);
        roomName.OnEndEdit.AddListener(_ => lobby.SalveNameSala());
        var password = UiFactory.CreateInputField(engine, "SenhaSala", form.Transform, "Senha (opcional)", new Vector2(350, -230), new Vector2(640, 72), ContentType.Password, anchor: TopLeft);
        password.OnValueChanged.AddListener(_ => { lobby.SaveRoomPassword(); lobby.SenhaSala(); });
        lobby.roomNameInputField = roomName;
        lobby.roomPassword = password;
        UiFactory.CreateLabel(engine, "Tamanho", form.Transform, "Jogadores", new Vector2(24, -300), new Vector2(600, 50), 32, TextAnchor.MiddleLeft, UiFactory.Ink, TopLeft, TopLeft);
        var sizes = UiFactory.CreateStretched(engine, "Tamanhos", form.Transform);
        var sizeGroup = ChoiceRow(engine, sizes.Transform, FrontEndKeys.SelectedButtonsSalas, RoomSizes, Array.IndexOf(RoomSizes, FrontEndKeys.SelectedButtonsSalasFallback),
            new Vector2(24 + 75, -400), TopLeft);
        sizeGroup.Chosen += name => { if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) lobby.Players(n); };
        UiFactory.CreateButton(engine, "CriarSala", form.Transform, "Criar e entrar", new Vector2(350, -560), new Vector2(640, 84), () =>
        {
            lobby.SalveNameSala();
            lobby.SaveRoomPassword();
            lobby.SenhaSala();
            lobby.CreateRoom();
            lobby.AddLoading();
        }, new Color(46, 160, 90), TopLeft);
        rooms.SceneObject.SetActive(false);
        lobby.Salas = rooms.SceneObject;

        // The password dialog lives on "TelaInicial".
        var tela = engine.CreateObject(ObjectNames.TelaInicial, root);
        tela.AddComponent<RectTransform>().Stretch();
        var dialog = tela.AddComponent<SalaLobby>();
        var box = UiFactory.CreateImage(engine, "ColocarSenha", tela.Transform, Vector2.Zero, new Vector2(900, 460), new Color(250, 251, 253, 250));
        var title = UiFactory.CreateLabel(engine, "Titulo", box.Transform, "Senha da sala", new Vector2(0, 170), new Vector2(820, 60), 40, TextAnchor.MiddleCenter, UiFactory.Ink);
        title.Bold = true;
        var typed = UiFactory.CreateInputField(engine, "Senha", box.Transform, "Senha", new Vector2(0, 70), new Vector2(700, 72), ContentType.Password);
        var wrong = UiFactory.CreateLabel(engine, "Aviso", box.Transform, "", new Vector2(0, -20), new Vector2(820, 50), 32, TextAnchor.MiddleCenter, Warning);
        wrong.SceneObject.SetActive(false);
        UiFactory.CreateButton(engine, "Entrar", box.Transform, "Entrar", new Vector2(-180, -140), new Vector2(300, 80), dialog.InfoSala, new Color(46, 160, 90));
        UiFactory.CreateButton(engine, "Cancelar", box.Transform, "Cancelar", new Vector2(180, -140), new Vector2(300, 80), dialog.Close, new Color(120, 130, 150));
        box.SceneObject.SetActive(false);
        dialog.LobbyManager = lobby;
        dialog.ColocarSenha = box.SceneObject;
        dialog.Carregando = connecting.SceneObject;
        dialog.SalasLobby = content.SceneObject;
        dialog.Viewport = scroll.SceneObject;
        dialog.Senha = typed;
        dialog.Titulo = title;
        dialog.Aviso = wrong;
        lobby.SalaLobby = dialog;

        var garage = GaragePanel.Build(engine, lobby, canvas, menuCamera);
        WardrobePanel.Build(engine, garage, canvas);
        SettingsPanel.Build(engine, canvas);

        // The frame rate: applied at once here, and read by the game world when it starts.
        UiFactory.CreateLabel(engine, "QuadrosTexto", root, "Quadros/s", new Vector2(930, -30), new Vector2(180, 64), 30, TextAnchor.MiddleRight, new Color(200, 210, 230), TopLeft, TopLeft);
        var rates = UiFactory.CreateStretched(engine, "Quadros", root);
        var rateGroup = ChoiceRow(engine, rates.Transform, FrontEndKeys.SelectedButtonFPS, FrameRates, Array.IndexOf(FrameRates, FrontEndKeys.SelectedButtonFPSFallback), new Vector2(1190, -62), TopLeft);
        foreach (var (button, action) in rateGroup.buttons.Zip(GameBindings.Quadros))
            if (button is not null) GameBindings.Bind(button.SceneObject, action, 18f);
        rateGroup.Chosen += name => { if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) rateGroup.ApplyFPS(n); };

        // The room list, the connecting notice and the password dialog draw over the lobby's other controls.
        rooms.Transform.SetAsLastSibling();
        connecting.Transform.SetAsLastSibling();
        tela.Transform.SetAsLastSibling();

        // The loading overlay, on its own canvas above everything.
        var overlayCanvas = UiFactory.CreateCanvas(engine, ObjectNames.LoadingMenu, sortingOrder: 10);
        var overlay = BuildOverlay(engine, overlayCanvas.Transform);
        overlay.SetActive(false);

        // The opening: the game's name over the lobby for its first second, then the cover removes itself.
        var opening = UiFactory.CreateCanvas(engine, "Abertura", sortingOrder: 9).SceneObject;
        var cover = UiFactory.CreateImage(engine, "Capa", opening.Transform, Vector2.Zero, Vector2.Zero, new Color(12, 16, 24));
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false; // the lobby takes pointers under it at once
        UiFactory.CreateLabel(engine, "Titulo", cover.Transform, "Motoca", Vector2.Zero, new Vector2(900, 140), 110, TextAnchor.MiddleCenter, Color.White).RaycastTarget = false;
        opening.AddComponent<Animator>().Controller = HudAnimation.FadingImage();
        opening.AddComponent<AnimatorStateTags>();
        opening.AddComponent<Opacity>();
        lobby.loading = overlay;
        dialog.Loadding = overlay;
    }

    /// <summary>The loading overlay: a dark screen with a progress bar that fills before the state tagged "Exit".</summary>
    public static SceneObject BuildOverlay(Engine engine, Transform parent)
    {
        var screen = UiFactory.CreateImage(engine, "Loading", parent, Vector2.Zero, Vector2.Zero, new Color(12, 16, 24));
        screen.RectTransform.Stretch();
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var plain = UiFactory.CreateLabel(engine, "Texto", screen.Transform, "Carregando...", new Vector2(0, 60), new Vector2(900, 80), 56, TextAnchor.MiddleCenter, Color.White);
        var back = UiFactory.CreateImage(engine, "Barra", screen.Transform, new Vector2(0, -40), new Vector2(900, 24), new Color(50, 58, 72));
        var fill = UiFactory.CreateImage(engine, "Progresso", back.Transform, Vector2.Zero, new Vector2(900, 24), Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var animator = screen.SceneObject.AddComponent<Animator>();
        animator.Controller = HudAnimation.LoadingOverlay();
        screen.SceneObject.AddComponent<AnimatorStateTags>();
        var look = screen.SceneObject.AddComponent<OverlayLook>();
        look.Animator = animator;
        look.Fade = group;
        look.Progress = fill;
        screen.SceneObject.AddComponent<Loadding>();
        // As the loading starts (its clip's first event), the plain line gives way to the loading card with a tip.
        var swap = screen.SceneObject.AddComponent<FundoLoading>();
        swap.Pai = plain.SceneObject;
        swap.LoadingMenu = LoadingCardTemplate;
        return screen.SceneObject;
    }

    private static readonly string[] Tips =
    [
        "Dica: no celular, o app Ifoó dá entregas que pagam na hora.",
        "Dica: abasteça nos postos antes que a gasolina acabe.",
        "Dica: na garagem você compra e pinta suas motos.",
    ];

    private static SceneObject BuildLoadingCard(Engine engine)
    {
        var rt = engine.CreateObject(LoadingCardTemplate).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1000, 200);
        var card = rt.SceneObject.AddComponent<Image>();
        card.Color = new Color(24, 30, 42, 240);
        UiFactory.CreateLabel(engine, "Texto", card.Transform, "Carregando...", new Vector2(0, 40), new Vector2(900, 80), 56, TextAnchor.MiddleCenter, Color.White);
        UiFactory.CreateLabel(engine, "Dica", card.Transform, Tips[Random.Shared.Next(Tips.Length)], new Vector2(0, -45), new Vector2(960, 50), 28, TextAnchor.MiddleCenter, new Color(200, 210, 230));
        return card.SceneObject;
    }

    // A lobby button pressed by its action's keys, its key shown on it.
    private static void Bound(Engine engine, GameAction action, Transform parent, string text, Vector2 position, Vector2 size, Action click, Color? color, Vector2 anchor)
        => GameBindings.Bind(UiFactory.CreateButton(engine, action.Name, parent, text, position, size, click, color, anchor).SceneObject, action, 18f);

    // A row of buttons named by their numbers, as one stored choice.
    private static ButtonGroup ChoiceRow(Engine engine, Transform parent, string key, int[] values, int defaultIndex, Vector2 first, Vector2 anchor)
    {
        var group = parent.SceneObject.AddComponent<ButtonGroup>();
        group.Name = key;
        group.i = Math.Max(0, defaultIndex);
        group.buttons = values.Select((n, i) => UiFactory.CreateButton(engine, n.ToString(CultureInfo.InvariantCulture), parent, n.ToString(CultureInfo.InvariantCulture),
            first + new Vector2(i * 165, 0), new Vector2(150, 72), null, new Color(150, 160, 180), anchor)).ToArray<Button?>();
        return group;
    }

    private static SceneObject BuildRoomButton(Engine engine)
    {
        var root = engine.CreateObject(RoomButtonTemplate);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(0, 76);
        var hit = root.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var open = UiFactory.CreateImage(engine, "Sala", root.Transform, Vector2.Zero, Vector2.Zero, new Color(90, 120, 170));
        open.RectTransform.Stretch();
        open.RaycastTarget = false;
        var full = UiFactory.CreateImage(engine, "SalaCheia", root.Transform, Vector2.Zero, Vector2.Zero, new Color(120, 120, 128));
        full.RectTransform.Stretch();
        full.RaycastTarget = false;
        full.SceneObject.SetActive(false);
        var name = UiFactory.CreateLabel(engine, "Nome", root.Transform, "", new Vector2(24, 0), new Vector2(700, 60), 34, TextAnchor.MiddleLeft, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var count = UiFactory.CreateLabel(engine, "Jogadores", root.Transform, "", new Vector2(-110, 0), new Vector2(200, 60), 34, TextAnchor.MiddleRight, Color.White, new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        var lockImage = UiFactory.CreateImage(engine, "Cadeado", root.Transform, new Vector2(-50, 0), new Vector2(44, 44), Color.White, new Vector2(1, 0.5f));
        lockImage.RaycastTarget = false;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = open;
        var rm = root.AddComponent<RoomManager>();
        rm.roomNameText = name;
        rm.playerCountText = count;
        rm.Sala = open.SceneObject;
        rm.SalaCheia = full.SceneObject;
        rm.Button = button;
        rm.Cadeado = lockImage;
        rm.T2D = [Padlock(locked: true), Padlock(locked: false)];
        button.OnClick.AddListener(rm.Butto);
        return root;
    }

    /// <summary>
    /// A padlock drawn in pixels, so the lock is told by its shape and not only its colour: shut (red) for a room with a
    /// password, its shackle swung open (green) for one without.
    /// </summary>
    public static Sprite Padlock(bool locked)
    {
        const int size = 16;
        var tex = new Texture2D(size, size) { Name = locked ? "cadeado fechado" : "cadeado aberto", Filter = TextureFilter.Point };
        var body = locked ? new Color(230, 80, 70) : new Color(90, 200, 120);
        var metal = new Color(235, 238, 245);
        var hole = new Color(40, 40, 48);
        for (int y = 0; y < 8; y++)
            for (int x = 2; x < 14; x++) tex.SetPixel(x, y, body); // rows from the bottom
        tex.SetPixel(7, 4, hole); tex.SetPixel(8, 4, hole); tex.SetPixel(7, 3, hole); tex.SetPixel(8, 3, hole); tex.SetPixel(7, 2, hole); tex.SetPixel(8, 2, hole);
        // The shackle: two legs and a bow; open, it is lifted and its right leg stands free of the body.
        int top = locked ? 13 : 14;
        for (int y = 8; y < top; y++) { tex.SetPixel(4, y, metal); tex.SetPixel(5, y, metal); }
        for (int y = locked ? 8 : 12; y < top; y++) { tex.SetPixel(10, y, metal); tex.SetPixel(11, y, metal); }
        for (int x = 4; x < 12; x++) { tex.SetPixel(x, top, metal); tex.SetPixel(x, top + 1, metal); }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f), tex.Name);
    }
}
