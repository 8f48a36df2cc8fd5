/*
 * Builds the fuel stations' objects in the city and wires them to the riding HUD when Add is
 * called. The table comes first, because each zone is handed a reference to the one ButtonGasolina
 * that BuildTable creates. The panel starts hidden; ButtonGasolina.TriggerEnter shows it, and from
 * then on that component moves the preview and price while its button is held. Nothing here runs
 * per frame: the code only creates objects, sets their fields and adds the click listeners.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Scenes;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Fuel;

/// <summary>What the fuel builder made, for the tests.</summary>
public sealed record FuelStationRefs(ButtonGasolina Table, IReadOnlyList<Gasolina> Zones, Button Pump, Button Buy, Button Cancel);

/// <summary>
/// The city's fuel stations: a trigger zone (a cylinder of the station's radius and height) per station of the layout,
/// and one pump table on the HUD's riding group (balance, price, the preview gauge, the pump button held to fill it,
/// buy and cancel), which any station opens with its own price.
/// </summary>
public static class FuelStations
{
    private static readonly Color Panel = new(14, 18, 26, 225);
    /// <summary>
    /// Text colour used when a caller of Text passes none.
    /// </summary>
    private static readonly Color Ink = new(255, 255, 255, 235);

    /// <summary>Builds the zones and the table.</summary>
    public static FuelStationRefs Add(Engine engine, WorldHudRefs hud)
    {
        var table = BuildTable(engine, hud);
        var zones = new List<Gasolina>();
        var root = engine.CreateObject("Postos");
        foreach (var station in WorldScene.Layout.FuelStations)
        {
            // The zone sits at the station's point under the shared root, and its name carries the
            // station's name.
            var zone = engine.CreateObject("Gasolina " + station.Name, root.Transform);
            zone.Transform.Position = station.Point;
            var trigger = zone.AddComponent<CylinderCollider>();
            trigger.Radius = station.Radius;
            trigger.Height = station.Height;
            // The centre is raised by half the height so that the cylinder stands on the station's
            // point: a height of 4 puts the centre at 2 and covers 0 to 4 above it.
            trigger.Center = new Vector3(0, station.Height / 2, 0);
            trigger.IsTrigger = true;
            var gasolina = zone.AddComponent<Gasolina>();
            // Every zone shares the one table, so what differs between stations, the full-tank
            // price and the name, is kept on the zone.
            gasolina.ButtonGasolina = table.Table;
            gasolina.FullTankPrice = station.FullTankPrice;
            gasolina.StationName = station.Name;
            zones.Add(gasolina);
        }
        // BuildTable returns an empty zone list; this copy of the record keeps its other
        // references and puts the real list in.
        return table with { Zones = zones };
    }

    private static FuelStationRefs BuildTable(Engine engine, WorldHudRefs hud)
    {
        var panel = hud.Layout.Image(engine, "TabelaGasolina", hud.Bike.Transform, Panel);
        var p = panel.Transform;
        var title = Text(engine, "Titulo", p, "Posto de gasolina", new Vector2(0, 92), new Vector2(600, 44), 30f);
        title.Bold = true;
        Text(engine, "SaldoTitulo", p, "Saldo", new Vector2(-200, 52), new Vector2(200, 34), 22f, new Color(255, 255, 255, 170));
        // Left empty here, as BalanceText fills the balance and TriggerEnter writes the price.
        var saldo = Text(engine, "MeuDinheiro", p, "", new Vector2(-200, 20), new Vector2(280, 40), 28f);
        Text(engine, "ValorTitulo", p, "Valor", new Vector2(170, 52), new Vector2(200, 34), 22f, new Color(255, 255, 255, 170));
        var valor = Text(engine, "TextValor", p, "", new Vector2(170, 20), new Vector2(280, 40), 28f);
        valor.Bold = true;

        var back = UiFactory.CreateImage(engine, "PreviaFundo", p, new Vector2(0, -18), new Vector2(560, 24), new Color(255, 255, 255, 45));
        back.RaycastTarget = false;
        // A child of the track with the same size and no offset, so a fill amount of 0.5 covers
        // exactly its left or right half.
        var preview = UiFactory.CreateImage(engine, "Previa", back.Transform, Vector2.Zero, new Vector2(560, 24), new Color(255, 184, 40));
        preview.Type = ImageType.Filled;
        preview.FillMethod = FillMethod.Horizontal;
        preview.RaycastTarget = false;

        var pump = TableButton(engine, hud.Layout, GameBindings.Abastecer, p, "Abastecer (segure)", new Color(38, 168, 88, 235));
        // The component goes on the pump button's own object because it handles that object's
        // pointer down and up, which start and stop the filling.
        var table = pump.SceneObject.AddComponent<ButtonGasolina>();
        table.MeuDinheiro = saldo;
        BalanceText.On(saldo, ButtonGasolina.FormatarValorMonetario);
        table.TextValor = valor;
        table.Button = pump.SceneObject;
        table.Tabela = panel.SceneObject;
        // The table reads the tank through this gauge on each use, so it fills whichever tank the
        // gauge shows at that moment.
        table.Gasolina = hud.Gasolina;
        table.i = preview;

        var buy = TableButton(engine, hud.Layout, GameBindings.Comprar, p, "Comprar", new Color(58, 126, 240, 235));
        buy.OnClick.AddListener(table.Comprar);
        var cancel = TableButton(engine, hud.Layout, GameBindings.CancelarAbastecer, p, "Cancelar", new Color(200, 60, 60, 235));
        // Cancelar only resets the fill, so the listener also hides the panel; buying leaves it
        // open.
        cancel.OnClick.AddListener(() =>
        {
            table.Cancelar();
            panel.SceneObject.SetActive(false);
        });
        panel.SceneObject.SetActive(false);
        return new FuelStationRefs(table, [], pump, buy, cancel);
    }

    // A button with its caption over its key.
    private static Button TableButton(Engine engine, Content.ScreenLayout L, GameAction action, Transform parent, string caption, Color color)
    {
        // The action's name serves as the object's name and picks its place in the layout.
        var bg = L.Image(engine, action.Name, parent, color);
        float width = bg.RectTransform.SizeDelta.X;
        var button = bg.SceneObject.AddComponent<Button>();
        // The caption sits 12 above the centre to leave room for the key below, and is 10 narrower
        // than the button, so 5 stay free on each side.
        Text(engine, "Texto", bg.Transform, caption, new Vector2(0, 12), new Vector2(width - 10, 34), 24f).Bold = true;
        GameBindings.Bind(bg.SceneObject, action, fontSize: 18f);
        return button;
    }

    /// <summary>
    /// The colour is nullable because a Color built with new cannot be a parameter's default value;
    /// null becomes Ink.
    /// </summary>
    private static Label Text(Engine engine, string name, Transform parent, string text, Vector2 position, Vector2 size, float font, Color? color = null)
    {
        var label = UiFactory.CreateLabel(engine, name, parent, text, position, size, font, TextAnchor.MiddleCenter, color ?? Ink);
        label.Wrap = false;
        return label;
    }
}
