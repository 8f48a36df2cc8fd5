/*
 * Builds the combat widgets of the world HUD in code and wires them together. BuildCombat is the
 * entry point: it creates the flashes, crosshair, gun buttons and ammunition readout, takes the
 * weapon wheel from BuildWheel and the purchase panel from BuildShop, then hands their parts to a
 * single RoletaArmas component that receives the clicks. Guns are matched by index throughout: 0
 * is the SMG, 1 the AK47 and 2 the fists, so the arrays passed between these methods must keep
 * that order. The caller's dictionaries are filled along the way, and the finished widgets go back
 * as CombatHudRefs, with all but the weapons and balance-independent root parts starting hidden.
 */
using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

// Stays in Scenes: it holds parts of WorldHud and WorldHudRefs, whose other parts live there.
namespace Motoca.Game.Scenes;

/// <summary>The combat widgets of the world HUD: crosshair and flashes, ammunition, reload, reaction poses, the weapon wheel and the shop.</summary>
public sealed record CombatHudRefs
{
    /// <summary>The crosshair at the centre of the screen (shown while aiming).</summary>
    public required ShapeImage Crosshair { get; init; }
    /// <summary>The hit and kill feedback.</summary>
    public required MiraColor MiraColor { get; init; }
    /// <summary>Shows the crosshair while the wired shooter aims.</summary>
    public required CrosshairShow CrosshairShow { get; init; }
    /// <summary>The group of the on-foot gun buttons (reload), shown while a gun is drawn.</summary>
    public required SceneObject Botoes { get; init; }
    /// <summary>The reload button.</summary>
    public required Button Recarregar { get; init; }
    /// <summary>The group of the reaction-pose buttons.</summary>
    public required SceneObject BotoesReacoes { get; init; }
    /// <summary>The reaction-pose button (each press the next pose).</summary>
    public required Button Reacao { get; init; }
    /// <summary>The ammunition group (shown while a gun is picked).</summary>
    public required SceneObject Balas { get; init; }
    /// <summary>The ammunition readout: magazine / reserve.</summary>
    public required Label TextBalas { get; init; }
    /// <summary>The button that opens the weapon wheel.</summary>
    public required Button Armas { get; init; }
    /// <summary>The weapon wheel and shop.</summary>
    public required RoletaArmas RoletaArmas { get; init; }
    /// <summary>The wheel's pick buttons: SMG, AK47, fists.</summary>
    public required Button BSMG { get; init; }
    /// <summary>The AK47 pick.</summary>
    public required Button BAK47 { get; init; }
    /// <summary>The fists pick.</summary>
    public required Button BSOCO { get; init; }
    /// <summary>The SMG buy button.</summary>
    public required Button ComprarSMG { get; init; }
    /// <summary>The AK47 buy button.</summary>
    public required Button ComprarAK47 { get; init; }
    /// <summary>The buy-ammunition button.</summary>
    public required Button ComprarBala { get; init; }
    /// <summary>The purchase panel's buy button.</summary>
    public required Button Comprar { get; init; }
    /// <summary>The purchase panel's discount button (a rewarded advert).</summary>
    public required Button Desconto { get; init; }
    /// <summary>The purchase panel's back button.</summary>
    public required Button Voltar { get; init; }
    /// <summary>The wheel's close button.</summary>
    public required Button FecharRoleta { get; init; }
}

public static partial class WorldHud
{
    /// <summary>
    /// Background shared by the wheel and the purchase panel; alpha 235 of 255 lets a little of the
    /// scene show through.
    /// </summary>
    private static readonly Color Panel = new(16, 21, 30, 235);
    /// <summary>
    /// Marks money and selection: the balance, the prices, the purchase total and the bar under the
    /// picked weapon.
    /// </summary>
    private static readonly Color Accent = new(250, 192, 0, 230);

    /// <summary>
    /// Writes into the caller's keys and layout as it goes. Entries are set through the indexer, so
    /// a name already present is replaced rather than rejected. Key hints are stored for each
    /// button built here, while layout receives just Recarregar and Armas. Buttons parented to
    /// person follow that group's visibility; the wheel, shop, balance and crosshair hang from root
    /// instead.
    /// </summary>
    private static CombatHudRefs BuildCombat(Engine engine, ScreenLayout L, Transform root, SceneObject person, Dictionary<string, KeyPress> keys, Dictionary<string, RectTransform> layout)
    {
        // Flashes under everything else: the wheel's tint and the kill flash.
        var wheelTint = FullScreen(engine, root, Online.ObjectNames.RoletaArma, new Color(8, 14, 30, 150));
        var killTint = FullScreen(engine, root, "KillFlash", new Color(255, 40, 40, 120));

        var crosshair = Shape(engine, L, "Crosshair", root, ShapeKind.Ring, new Color(255, 255, 255, 128));
        crosshair.Thickness = 3f;
        Shape(engine, "Dot", crosshair.Transform, Vector2.Zero, new Vector2(6, 6), ShapeKind.Circle, new Color(255, 255, 255, 200));
        // The component sits on root, not on the crosshair, because the crosshair object is
        // deactivated below and would take its own components with it. The same goes for
        // CrosshairShow, which has to be alive to switch the crosshair on.
        var mira = root.SceneObject.AddComponent<MiraColor>();
        mira.Mira = crosshair;
        // FullScreen puts the ScreenVolume on the holder it returns, so it is found there and not
        // on the tinted child.
        mira.Volume = killTint.GetComponent<ScreenVolume>();
        var show = root.SceneObject.AddComponent<CrosshairShow>();
        show.Crosshair = crosshair.SceneObject;

        // The gun buttons beside the fire button, shown while a gun is drawn.
        var botoes = UiFactory.CreateStretched(engine, "Botões", person.Transform).SceneObject;
        var recarregar = RoundButton(engine, L, botoes.Transform, "Recarregar", new Color(60, 84, 120, 190), "Recarregar");
        Shape(engine, "Icone", recarregar.Transform, new Vector2(0, 20), new Vector2(36, 36), ShapeKind.Ring, Ink).Thickness = 5f;
        Arrow(engine, recarregar, new Vector2(14, 36), new Vector2(18, 14), -90f);
        keys["Recarregar"] = GameBindings.Bind(recarregar.SceneObject, GameBindings.Recarregar, fontSize: 20f);
        // The layout entry uses the same name as the key hint and the button object, so the three
        // have to be renamed together.
        layout["Recarregar"] = recarregar.GetComponent<RectTransform>()!;

        var reacoes = UiFactory.CreateStretched(engine, "BotõesReações", person.Transform).SceneObject;
        // One button steps through the reaction poses: the gun raised, one hand (the left hand lets go), none.
        var reacao = RoundButton(engine, L, reacoes.Transform, "Reacao", new Color(44, 54, 70, 185), "Pose");
        keys["Reacao"] = GameBindings.Bind(reacao.SceneObject, GameBindings.Reacao, fontSize: 18f);

        var balas = L.Create(engine, "Balas", person.Transform).SceneObject;
        var balasBack = Shape(engine, "Fundo", balas.Transform, Vector2.Zero, new Vector2(260, 70), ShapeKind.RoundedRect, Glass);
        balasBack.CornerRadius = 24f;
        // The magazine and reserve readout. It leaves through CombatHudRefs.TextBalas and is not
        // given to RoletaArmas, whose own TextBalas is another label.
        var textBalas = Text(engine, "TextBalas", balas.Transform, "0/0", Vector2.Zero, new Vector2(240, 60), 40f, Ink, bold: true);

        var armas = RoundButton(engine, L, person.Transform, "Armas", new Color(44, 54, 70, 185), "Armas");
        Shape(engine, "Icone", armas.Transform, new Vector2(0, 22), new Vector2(40, 40), ShapeKind.Ring, Ink).Thickness = 4f;
        keys["Armas"] = GameBindings.Bind(armas.SceneObject, GameBindings.Armas, fontSize: 20f);
        layout["Armas"] = armas.GetComponent<RectTransform>()!;

        // picks and markers hold three entries, buys only two, since the fists are not sold. Index
        // 2 is therefore valid for the first two arrays and out of range for buys.
        var wheel = BuildWheel(engine, L, root, keys, out var picks, out var buys, out var comprarBala, out var ammoPrice, out var fechar, out var markers);
        var shop = BuildShop(engine, L, root, keys, out var comprar, out var desconto, out var voltar, out var total, out var images);

        // The balance hangs from root rather than from the wheel or the shop, so hiding either of
        // those does not hide it. It has to be switched on and off by itself, which is why
        // RoletaArmas gets a reference.
        var saldoAt = L["Saldo"];
        var saldo = L.Place(UiFactory.CreateLabel(engine, "Saldo", root, "", saldoAt.At, saldoAt.Extent, 34f, TextAnchor.MiddleCenter, Accent, saldoAt.AnchorPoint));
        saldo.Bold = true;
        // Uses the same PriceText as the price labels, so the balance and the prices read in one
        // format.
        BalanceText.On(saldo, m => "Saldo: " + RoletaArmas.PriceText(m));
        saldo.SceneObject.SetActive(false);

        // Lives on root so that it stays active while the wheel and the shop are hidden; the Armas
        // button needs it to open the wheel.
        var roleta = root.SceneObject.AddComponent<RoletaArmas>();
        roleta.Saldo = saldo;
        roleta.Volume = wheelTint.GetComponent<ScreenVolume>();
        roleta.Person = person;
        roleta.Roleta = wheel;
        roleta.Balas = balas;
        (roleta.SMg, roleta.Ak47, roleta.SOco) = (markers[0], markers[1], markers[2]);
        (roleta.BSMG, roleta.BAK47, roleta.BSOCO) = (picks[0], picks[1], picks[2]);
        // The pick buttons are passed twice, as Button above and as SceneObject here, so both
        // references must point at the same widget. The fists have no counterpart in this second
        // set.
        roleta.SMGButton = picks[0].SceneObject;
        roleta.AK47Button = picks[1].SceneObject;
        roleta.ComprarSMGButton = buys[0].SceneObject;
        roleta.ComprarAK47Button = buys[1].SceneObject;
        roleta.ComprarBala = comprarBala.SceneObject;
        // This is the price label on the buy-ammunition button, not the magazine readout created
        // above under the same object name. Swapping them would write prices into the ammunition
        // counter.
        roleta.TextBalas = ammoPrice;
        roleta.DesbloquearArm = shop;
        roleta.TotalComprar = total;
        (roleta.ImageSMG, roleta.ImageAK47) = (images[0], images[1]);

        // The opening button and the close button both call ActiveRoleta, so that method has to
        // tell from the current state which of the two is wanted. Recarregar gets no listener here
        // and is handed on through the returned refs.
        armas.OnClick.AddListener(roleta.ActiveRoleta);
        fechar.OnClick.AddListener(roleta.ActiveRoleta);
        picks[0].OnClick.AddListener(roleta.SMG);
        picks[1].OnClick.AddListener(roleta.AK47);
        picks[2].OnClick.AddListener(roleta.Soco);
        buys[0].OnClick.AddListener(roleta.ComprarSMG);
        buys[1].OnClick.AddListener(roleta.ComprarAK);
        comprarBala.OnClick.AddListener(roleta.ComprarBalas);
        comprar.OnClick.AddListener(roleta.ApliqueCompra);
        desconto.OnClick.AddListener(roleta.RDesconto);
        voltar.OnClick.AddListener(roleta.FecharCompra);
        reacao.OnClick.AddListener(roleta.NextPose);

        // Hidden last, once each widget has been built and wired. Armas is left out of this list,
        // so it shows whenever person does.
        botoes.SetActive(false);
        reacoes.SetActive(false);
        balas.SetActive(false);
        wheel.SetActive(false);
        shop.SetActive(false);
        // A child of the wheel with its own switch: opening the wheel does not reveal it until it
        // is activated as well. The two gun buy buttons are hidden the same way in BuildWheel.
        comprarBala.SceneObject.SetActive(false);
        crosshair.SceneObject.SetActive(false);

        return new CombatHudRefs
        {
            Crosshair = crosshair, MiraColor = mira, CrosshairShow = show, Botoes = botoes, Recarregar = recarregar,
            BotoesReacoes = reacoes, Reacao = reacao, Balas = balas, TextBalas = textBalas, Armas = armas, RoletaArmas = roleta,
            BSMG = picks[0], BAK47 = picks[1], BSOCO = picks[2], ComprarSMG = buys[0], ComprarAK47 = buys[1], ComprarBala = comprarBala,
            Comprar = comprar, Desconto = desconto, Voltar = voltar, FecharRoleta = fechar,
        };
    }

    /// <summary>
    /// Makes a full-screen tint from two objects. The holder stays active and carries the
    /// ScreenVolume, while the image is a child that starts inactive, so the volume can turn its
    /// overlay on without being switched off along with it. The holder is returned, and callers
    /// fetch the volume from it.
    /// </summary>
    private static SceneObject FullScreen(Engine engine, Transform root, string name, Color tint)
    {
        var holder = UiFactory.CreateStretched(engine, name, root).SceneObject;
        var overlay = UiFactory.CreateStretched(engine, "Tinta", holder.Transform).SceneObject.AddComponent<Image>();
        // The image covers the whole screen, so as a raycast target it would catch presses meant
        // for the controls.
        overlay.RaycastTarget = false;
        overlay.SceneObject.SetActive(false);
        var volume = holder.AddComponent<ScreenVolume>();
        volume.Overlay = overlay;
        // The colour is given to the volume, not to the image, which leaves the volume in charge
        // of what is drawn.
        volume.Tint = tint;
        volume.Enabled = false;
        return holder;
    }

    /// <summary>
    /// Fills the out arrays by weapon index in one pass, then adds the ammunition and close
    /// buttons. Positions of the main widgets come from ScreenLayout by name, and each of those
    /// names also needs a layout slot.
    /// </summary>
    private static SceneObject BuildWheel(Engine engine, ScreenLayout L, Transform root, Dictionary<string, KeyPress> keys, out Button[] picks, out Button[] buys,
        out Button comprarBala, out Label ammoPrice, out Button fechar, out SceneObject[] markers)
    {
        var wheel = Shape(engine, L, "Roleta", root, ShapeKind.RoundedRect, Panel);
        wheel.CornerRadius = 44f;
        // Lets the panel itself take presses that fall between its buttons.
        wheel.RaycastTarget = true;
        var w = wheel.Transform;
        Text(engine, "Titulo", w, "Armas", new Vector2(0, 255), new Vector2(600, 60), 44f, Ink, bold: true);
        // The first item of each pair builds object, layout and binding names, the second is what
        // the player reads. For i = 1 that gives BAK47 and ComprarAK47 as names and AK-47 as
        // caption.
        var names = new[] { ("SMG", "SMG"), ("AK47", "AK-47"), ("Soco", "Soco") };
        picks = new Button[3];
        buys = new Button[2];
        markers = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var (id, caption) = names[i];
            var pick = Shape(engine, L, "B" + id, w, ShapeKind.Circle, new Color(44, 54, 70, 235));
            var at = pick.RectTransform.AnchoredPosition;
            pick.RaycastTarget = true;
            var button = pick.SceneObject.AddComponent<Button>();
            Shape(engine, "Rim", pick.Transform, Vector2.Zero, new Vector2(240, 240), ShapeKind.Ring, Rim).Thickness = 3f;
            GunIcon(engine, pick.Transform, i, new Vector2(0, 26));
            Text(engine, "Texto", pick.Transform, caption, new Vector2(0, -52), new Vector2(220, 40), 30f, Ink, bold: true);
            // The binding is looked up by the composed name, and the null check is waived, so a
            // binding must exist for each id: BSMG, BAK47 and BSoco.
            keys["B" + id] = GameBindings.Bind(pick.SceneObject, GameBindings.Find("B" + id)!, fontSize: 20f);
            picks[i] = button;
            // The marker is a child of the wheel, so it starts from the pick's own position and
            // drops 150. The rim is 240 wide and reaches 120 down; the bar is 10 high and begins
            // at 145, leaving a gap of 25.
            var marker = Shape(engine, "Marcador" + id, w, at + new Vector2(0, -150), new Vector2(120, 10), ShapeKind.RoundedRect, Accent);
            marker.CornerRadius = 5f;
            markers[i] = marker.SceneObject;
            // The fists start as the marked weapon, matching a player who has not picked a gun.
            marker.SceneObject.SetActive(i == 2);
            // Ends the pass for the fists before the buy button: buys has two slots, so writing
            // index 2 would throw.
            if (i == 2) continue;
            var buy = Shape(engine, L, "Comprar" + id, w, ShapeKind.Circle, new Color(40, 120, 70, 235));
            buy.RaycastTarget = true;
            buys[i] = buy.SceneObject.AddComponent<Button>();
            Shape(engine, "Rim", buy.Transform, Vector2.Zero, new Vector2(240, 240), ShapeKind.Ring, Rim).Thickness = 3f;
            GunIcon(engine, buy.Transform, i, new Vector2(0, 40));
            Text(engine, "Texto", buy.Transform, "Comprar " + caption, new Vector2(0, -30), new Vector2(230, 36), 26f, Ink, bold: true);
            // The price is read once while building and the label is not handed out. GunPrice
            // returns a nullable, and a missing price for index 0 or 1 would throw here.
            Text(engine, "Preco", buy.Transform, RoletaArmas.PriceText(RoletaArmas.GunPrice(i, false)!.Value), new Vector2(0, -68), new Vector2(230, 34), 26f, Accent);
            keys["Comprar" + id] = GameBindings.Bind(buy.SceneObject, GameBindings.Find("Comprar" + id)!, fontSize: 20f);
            buy.SceneObject.SetActive(false);
        }

        var ammo = Shape(engine, L, "ComprarBala", w, ShapeKind.RoundedRect, new Color(40, 120, 70, 235));
        ammo.CornerRadius = 45f;
        ammo.RaycastTarget = true;
        comprarBala = ammo.SceneObject.AddComponent<Button>();
        // The 32 is fixed text, not taken from a constant, so it must be kept in step by hand with
        // what ComprarBalas grants.
        Text(engine, "Texto", ammo.Transform, "+32 balas", new Vector2(-90, 0), new Vector2(200, 50), 30f, Ink, bold: true);
        ammoPrice = Text(engine, "TextBalas", ammo.Transform, "", new Vector2(90, 0), new Vector2(220, 50), 26f, Accent, bold: true);
        keys["ComprarBala"] = GameBindings.Bind(ammo.SceneObject, GameBindings.ComprarBala, fontSize: 20f);

        var close = Shape(engine, L, "FecharRoleta", w, ShapeKind.RoundedRect, new Color(60, 84, 120, 235));
        close.CornerRadius = 45f;
        close.RaycastTarget = true;
        fechar = close.SceneObject.AddComponent<Button>();
        Text(engine, "Texto", close.Transform, "Fechar", Vector2.Zero, new Vector2(220, 50), 30f, Ink, bold: true);
        keys["FecharRoleta"] = GameBindings.Bind(close.SceneObject, GameBindings.FecharRoleta, fontSize: 20f);
        return wheel.SceneObject;
    }

    /// <summary>
    /// One panel serves both guns. The title and buttons are shared, and only the picture and the
    /// total depend on the weapon, so those are what goes out alongside the buttons.
    /// </summary>
    private static SceneObject BuildShop(Engine engine, ScreenLayout L, Transform root, Dictionary<string, KeyPress> keys, out Button comprar, out Button desconto,
        out Button voltar, out Label total, out SceneObject[] images)
    {
        var panel = Shape(engine, L, "DesbloquearArm", root, ShapeKind.RoundedRect, Panel);
        panel.CornerRadius = 44f;
        panel.RaycastTarget = true;
        var p = panel.Transform;
        Text(engine, "Titulo", p, "Desbloquear arma", new Vector2(0, 235), new Vector2(700, 60), 44f, Ink, bold: true);
        images = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Both pictures sit at the same spot and are left active under the hidden panel, so
            // just one should be on when the panel is shown.
            var image = UiFactory.CreateRect(engine, i == 0 ? "ImageSMG" : "ImageAK47", p, new Vector2(0, 120), new Vector2(400, 160)).SceneObject;
            // At 2.4 the gun bodies grow from 90 and 130 to 216 and 312 wide.
            GunIcon(engine, image.Transform, i, Vector2.Zero, 2.4f);
            Text(engine, "Nome", image.Transform, i == 0 ? "SMG" : "AK-47", new Vector2(0, -95), new Vector2(300, 40), 30f, Ink, bold: true);
            images[i] = image;
        }
        total = Text(engine, "TotalComprar", p, "", new Vector2(0, -45), new Vector2(600, 70), 54f, Accent, bold: true);
        comprar = PanelButton(engine, L, p, "ComprarArma", "Comprar", new Color(40, 120, 70, 235));
        keys["ComprarArma"] = GameBindings.Bind(comprar.SceneObject, GameBindings.ComprarArma, fontSize: 20f);
        desconto = PanelButton(engine, L, p, "DescontoArma", "25% com anúncio", new Color(58, 126, 240, 235));
        keys["DescontoArma"] = GameBindings.Bind(desconto.SceneObject, GameBindings.DescontoArma, fontSize: 20f);
        voltar = PanelButton(engine, L, p, "VoltarRoleta", "Voltar", new Color(60, 84, 120, 235));
        keys["VoltarRoleta"] = GameBindings.Bind(voltar.SceneObject, GameBindings.VoltarRoleta, fontSize: 20f);
        return panel.SceneObject;
    }

    /// <summary>
    /// The name serves as both object name and layout slot, which is why no position is passed. The
    /// background shape is also the press target of the button.
    /// </summary>
    private static Button PanelButton(Engine engine, ScreenLayout L, Transform parent, string name, string caption, Color colour)
    {
        var bg = Shape(engine, L, name, parent, ShapeKind.RoundedRect, colour);
        bg.CornerRadius = 40f;
        bg.RaycastTarget = true;
        var button = bg.SceneObject.AddComponent<Button>();
        Text(engine, "Texto", bg.Transform, caption, Vector2.Zero, new Vector2(320, 44), 28f, Ink, bold: true);
        return button;
    }

    // A gun seen from the side (0 the SMG, 1 the AK47) or a fist (2).
    private static void GunIcon(Engine engine, Transform parent, int kind, Vector2 at, float scale = 1f)
    {
        // S turns a point of the icon's own drawing into the parent's coordinates, scaling first
        // and then shifting by at; Z scales a size and must not be shifted. With at (0, 26) and
        // scale 1, S(-10, 28) gives (-10, 54).
        Vector2 S(float x, float y) => at + new Vector2(x, y) * scale;
        Vector2 Z(float x, float y) => new Vector2(x, y) * scale;
        if (kind == 2)
        {
            Shape(engine, "Icone", parent, S(0, 0), Z(56, 44), ShapeKind.RoundedRect, Ink).CornerRadius = 14f * scale;
            // The upper bar spans 20 to 36 while the block below ends at 22, so the two overlap by
            // 2 and read as one shape.
            Shape(engine, "Icone", parent, S(-10, 28), Z(40, 16), ShapeKind.RoundedRect, Ink).CornerRadius = 8f * scale;
            return;
        }
        // The length also places the parts under the body, which are given as fractions of it: the
        // first sits at -16.2 for the SMG and at -23.4 for the AK47.
        float length = kind == 0 ? 90f : 130f;
        Shape(engine, "Icone", parent, S(0, 8), Z(length, 20), ShapeKind.RoundedRect, Ink).CornerRadius = 4f * scale;
        Shape(engine, "Icone", parent, S(-length * 0.18f, -14), Z(14, 30), ShapeKind.RoundedRect, Ink).CornerRadius = 3f * scale;
        Shape(engine, "Icone", parent, S(length * 0.05f, -18), Z(12, 34), ShapeKind.RoundedRect, Ink).CornerRadius = 3f * scale;
        // Only the AK47 has this rear piece. Its centre is at -75 and it spans -89 to -61,
        // overlapping the body's end at -65 by 4 so that no gap shows.
        if (kind == 1) Shape(engine, "Icone", parent, S(-length * 0.5f - 10, 2), Z(28, 18), ShapeKind.RoundedRect, Ink).CornerRadius = 4f * scale;
    }
}
