using System.Globalization;
using System.Numerics;
using Motoca.Game.Clothing;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Garage;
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

    /// <summary>What the room list's keys say with no room shown.</summary>
    public const string NoRoomsText = "Nenhuma sala na lista: crie uma.";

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

    /// <summary>Registers the templates the scene uses.</summary>
    public static void Register(Engine engine)
    {
        ADS.Register(engine);
        engine.RegisterTemplate(RoomButtonTemplate, BuildRoomButton);
        engine.RegisterTemplate(LoadingCardTemplate, BuildLoadingCard);
    }

    /// <summary>The lobby's layout file.</summary>
    public const string LayoutFile = "lobby.layout.json";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine) => Build(engine, null);

    /// <summary>Builds the scene from the layouts given by file name (the lobby's, the garage's, the wardrobe's, the settings'), the shipped ones for the rest.</summary>
    public static void Build(Engine engine, IReadOnlyDictionary<string, ScreenLayout>? layouts)
    {
        ScreenLayout? Given(string file) => layouts?.GetValueOrDefault(file);
        var L = Given(LayoutFile) ?? ScreenLayout.Load(LayoutFile);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var menuCamera = cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 2, -6), Rotation.Euler(8, 0, 0));
        SceneKit.AddSun(engine);

        var canvas = UiFactory.CreateCanvas(engine, "Lobby");
        var root = canvas.Transform;
        UiFactory.CreateImage(engine, "Fundo", root, Vector2.Zero, Vector2.Zero, new Color(28, 44, 70)).RectTransform.Stretch();
        L.Label(engine, "Titulo", root, "Motoca", 72, TextAnchor.MiddleLeft, Color.White).Bold = true;
        var money = L.Label(engine, "Dinheiro", root, "", 48, TextAnchor.MiddleRight, new Color(120, 220, 140));

        var lobby = engine.CreateObject("LobbyManager").AddComponent<LobbyManager>();
        lobby.MT = money;
        BalanceText.On(money, LobbyManager.FormatarValorMonetario);

        // Nickname and connection.
        var nick = L.InputField(engine, "NickName", root, "Seu apelido", characterLimit: 24);
        nick.OnEndEdit.AddListener(_ => lobby.ApliqueName());
        lobby.NickName = nick;
        Bound(engine, L, GameBindings.Conectar, root, "Conectar", () => { lobby.ApliqueName(); lobby.Nome(); }, null);
        Bound(engine, L, GameBindings.Desconectar, root, "Sair da rede", lobby.LeaveNetwork, new Color(120, 130, 150));
        Bound(engine, L, GameBindings.JogarOffline, root, "Jogar offline", lobby.PlayOffline, new Color(46, 160, 90));
        Bound(engine, L, GameBindings.FecharJogo, root, "Fechar jogo", lobby.Quit, new Color(150, 70, 70));
        // In the row of the garage's and the wardrobe's buttons.
        var editHud = L.Button(engine, GameBindings.EditarHud.Name, root, "Editar HUD", () => engine.Scenes.Load(Scenes.HudEditorScene.Name), new Color(80, 90, 110));
        GameBindings.Bind(editHud.SceneObject, GameBindings.EditarHud, 18f);

        // Start-up services, the maker's links and the no-connection notice.
        var services = engine.CreateObject("Servicos");
        services.AddComponent<GDPR>();
        services.AddComponent<AppSdkSetup>();
        var manager = services.AddComponent<ServicesManager>();
        services.AddComponent<AdaptiveBannerSample>(); // the banner along the bottom while the menu is up
        Bound(engine, L, GameBindings.LinkFotos, root, "Fotos", manager.LinkInstagram, new Color(150, 70, 200));
        Bound(engine, L, GameBindings.LinkVideos, root, "Vídeos", manager.LinkYoutube, new Color(200, 60, 56));
        Bound(engine, L, GameBindings.LinkComunidade, root, "Comunidade", manager.LinkDiscord, new Color(88, 101, 180));
        var offline = L.Label(engine, "SemConexao", root, "Sem conexão com a internet: jogue offline ou numa rede local.", 26, TextAnchor.MiddleCenter, new Color(255, 170, 120));
        offline.SceneObject.SetActive(false);
        manager.SemConexão = offline.SceneObject;
        lobby.Dica = L.Label(engine, "Dica", root, "Digite seu apelido e toque em Conectar para jogar online com outras pessoas, ou em Jogar offline.", 28, TextAnchor.MiddleCenter,
            new Color(200, 210, 230)).SceneObject;
        lobby.Estado = L.Label(engine, "Estado", root, "Desconectado", 30, TextAnchor.MiddleLeft, new Color(200, 210, 230));
        var notice = L.Label(engine, "Aviso", root, "", 32, TextAnchor.MiddleLeft, new Color(255, 210, 120));
        notice.SceneObject.SetActive(false);
        lobby.Aviso = notice;

        var connecting = L.Image(engine, "Carregando", root, Panel);
        UiFactory.CreateFillLabel(engine, "Texto", connecting.Transform, "Conectando ao servidor...", 40, TextAnchor.MiddleCenter, UiFactory.Ink);
        connecting.SceneObject.SetActive(false);
        lobby.Carregando = connecting.SceneObject;

        // Rooms: the list on the left, the create form on the right, under the garage's row of buttons.
        var rooms = L.Create(engine, "Salas", root);
        var listPanel = L.Image(engine, "Lista", rooms.Transform, Panel);
        L.Label(engine, "Cabecalho", listPanel.Transform, "Salas", 40, TextAnchor.MiddleLeft, Accent, "CabecalhoSalas").Bold = true;
        var listAt = L["Viewport"];
        var scroll = L.Place(UiFactory.CreateScrollView(engine, "Viewport", listPanel.Transform, listAt.At, listAt.Extent, out var content, 8f, listAt.AnchorPoint));
        lobby.roomListContent = content;
        // Typing words shows the rooms whose names hold one of them, those with a word nearer the start first.
        var search = L.InputField(engine, SearchField, listPanel.Transform, "Buscar sala");
        content.SceneObject.AddComponent<ActivateAndReorderChildren>().inputField = search;
        content.SceneObject.AddComponent<RoomRowKeys>();
        GameBindings.Cursor(content.SceneObject, [], GameBindings.SalaAcima, GameBindings.SalaAbaixo, press: GameBindings.EntrarNaSala, emptyText: NoRoomsText).ChildrenAreTargets = true;
        lobby.SalasLobby = content.SceneObject;

        var form = L.Image(engine, "Criar", rooms.Transform, Panel);
        L.Label(engine, "Cabecalho", form.Transform, "Criar sala", 40, TextAnchor.MiddleLeft, Accent, "CabecalhoCriar").Bold = true;
        var roomName = L.InputField(engine, "NomeSala", form.Transform, "Nome da sala", characterLimit: LobbyManager.MaxRoomName);
        roomName.OnEndEdit.AddListener(_ => lobby.SalveNameSala());
        var password = L.InputField(engine, "SenhaSala", form.Transform, "Senha (opcional)", ContentType.Password);
        password.OnValueChanged.AddListener(_ => { lobby.SaveRoomPassword(); lobby.SenhaSala(); });
        lobby.roomNameInputField = roomName;
        lobby.roomPassword = password;
        L.Label(engine, "Tamanho", form.Transform, "Jogadores", 32, TextAnchor.MiddleLeft, UiFactory.Ink);
        var sizes = UiFactory.CreateStretched(engine, "Tamanhos", form.Transform);
        var sizeGroup = ChoiceRow(engine, L, sizes.Transform, FrontEndKeys.SelectedButtonsSalas, RoomSizes, Array.IndexOf(RoomSizes, FrontEndKeys.SelectedButtonsSalasFallback));
        sizeGroup.Chosen += name => { if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) lobby.Players(n); };
        foreach (var (button, action) in sizeGroup.buttons.Zip(GameBindings.TamanhosSala))
            if (button is not null) GameBindings.Bind(button.SceneObject, action, 18f);
        Bound(engine, L, GameBindings.CriarSala, form.Transform, "Criar e entrar", lobby.CreateAndEnter, new Color(46, 160, 90));
        rooms.SceneObject.SetActive(false);
        lobby.Salas = rooms.SceneObject;

        // The password dialog lives on "TelaInicial".
        var tela = engine.CreateObject(ObjectNames.TelaInicial, root);
        tela.AddComponent<RectTransform>().Stretch();
        var dialog = tela.AddComponent<SalaLobby>();
        var box = L.Image(engine, "ColocarSenha", tela.Transform, new Color(250, 251, 253, 250));
        var title = L.Label(engine, "Titulo", box.Transform, "Senha da sala", 40, TextAnchor.MiddleCenter, UiFactory.Ink, "TituloSenha");
        title.Bold = true;
        var typed = L.InputField(engine, "Senha", box.Transform, "Senha", ContentType.Password);
        typed.OnSubmit.AddListener(_ => dialog.InfoSala());
        var wrong = L.Label(engine, "Aviso", box.Transform, "", 32, TextAnchor.MiddleCenter, Warning, "AvisoSenha");
        wrong.SceneObject.SetActive(false);
        Bound(engine, L, GameBindings.EntrarSala, box.Transform, "Entrar", dialog.InfoSala, new Color(46, 160, 90));
        Bound(engine, L, GameBindings.CancelarSenha, box.Transform, "Cancelar", dialog.Close, new Color(120, 130, 150));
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

        var garage = GaragePanel.Build(engine, lobby, canvas, menuCamera, L, Given(GaragePanel.LayoutFile));
        WardrobePanel.Build(engine, garage, canvas, L, Given(WardrobePanel.LayoutFile));
        SettingsPanel.Build(engine, canvas, L, Given(SettingsPanel.LayoutFile));

        // The frame rate: applied at once here, and read by the game world when it starts.
        L.Label(engine, "QuadrosTexto", root, "Quadros/s", 30, TextAnchor.MiddleRight, new Color(200, 210, 230));
        var rates = UiFactory.CreateStretched(engine, "Quadros", root);
        var rateGroup = ChoiceRow(engine, L, rates.Transform, FrontEndKeys.SelectedButtonFPS, FrameRates, Array.IndexOf(FrameRates, FrontEndKeys.SelectedButtonFPSFallback));
        foreach (var (button, action) in rateGroup.buttons.Zip(GameBindings.Quadros))
            if (button is not null) GameBindings.Bind(button.SceneObject, action, 18f);
        rateGroup.Chosen += name => { if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) rateGroup.ApplyFPS(n); };

        // The room list, the connecting notice and the password dialog draw over the lobby's other controls.
        rooms.Transform.SetAsLastSibling();
        connecting.Transform.SetAsLastSibling();
        tela.Transform.SetAsLastSibling();
        L.CheckBuilt(engine, [root]);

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
        // The bar sits under the loading card (200 high round the middle), which is drawn after it and would hide it.
        var back = UiFactory.CreateImage(engine, "Barra", screen.Transform, new Vector2(0, -140), new Vector2(900, 24), new Color(50, 58, 72));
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

    // A lobby button at its rectangle, pressed by its action's keys, its key shown on it.
    private static void Bound(Engine engine, ScreenLayout L, GameAction action, Transform parent, string text, Action click, Color? color)
        => GameBindings.Bind(L.Button(engine, action.Name, parent, text, click, color).SceneObject, action, 18f);

    // A row of buttons named by their numbers, as one stored choice.
    private static ButtonGroup ChoiceRow(Engine engine, ScreenLayout L, Transform parent, string key, int[] values, int defaultIndex)
    {
        var group = parent.SceneObject.AddComponent<ButtonGroup>();
        group.Name = key;
        group.i = Math.Max(0, defaultIndex);
        group.buttons = values.Select(n => L.Button(engine, n.ToString(CultureInfo.InvariantCulture), parent, n.ToString(CultureInfo.InvariantCulture), null,
            new Color(150, 160, 180))).ToArray<Button?>();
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
        var name = UiFactory.CreateLabel(engine, "Nome", root.Transform, "", new Vector2(84, 0), new Vector2(700, 60), 34, TextAnchor.MiddleLeft, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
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
        // The row's key, by its place in the list (see RoomRowKeys): shown at its left, before the name.
        var key = KeyPress.Add(root, Motoca.Platform.Input.Key.None, fontSize: 26f, anchor: new Vector2(0f, 0.5f), offset: new Vector2(44f, 0f));
        key.Caption!.SceneObject.SetActive(false);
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
