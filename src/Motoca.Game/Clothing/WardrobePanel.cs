using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Player;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Clothing;

/// <summary>The front end's clothing screen as built: the preview's clothing and the screen's object.</summary>
public sealed record WardrobeRefs(ClothingSystem Clothing, SceneObject Screen);

/// <summary>
/// The front end's clothing screen: a preview character beside the garage, which the menu camera moves to, and the
/// screen's controls: the body, an arrow pair per slot and per texture set, the code field with its button, taking
/// the police outfit off, and saving.
/// </summary>
public static class WardrobePanel
{
    /// <summary>The object name of the clothing screen.</summary>
    public const string ScreenName = "TelaRoupas";

    /// <summary>The wardrobe's layout file.</summary>
    public const string LayoutFile = "wardrobe.layout.json";

    private static readonly string[] Rows = ["Chapéu", "Jaqueta", "Óculos", "Camisa", "Calça"];

    /// <summary>Builds the screen from its layout (the shipped one unless given); the lobby's clothing button opens it.</summary>
    public static WardrobeRefs Build(Engine engine, GarageRefs garage, Canvas lobbyCanvas, ScreenLayout lobbyLayout, ScreenLayout? layout = null)
    {
        var L = layout ?? ScreenLayout.Load(LayoutFile);
        var preview = engine.CreateObject("Manequim", new Vector3(MenuCameraController.ClothingX - 0.7f, 0f, 5.2f));
        preview.Transform.Rotation = Rotation.Euler(0, 160, 0);
        var rig = CharacterRig.Add(preview);
        var clothing = ClothingOutfits.AddTo(preview, rig.Skeleton, view: null);

        var canvas = UiFactory.CreateCanvas(engine, "Roupas", sortingOrder: 1);
        var screen = UiFactory.CreateStretched(engine, ScreenName, canvas.Transform);
        L.Label(engine, "Titulo", screen.Transform, "Roupas", 64, TextAnchor.MiddleLeft, Color.White).Bold = true;
        var panel = L.Image(engine, "Painel", screen.Transform, new Color(250, 251, 253, 235));
        var p = panel.Transform;
        var name = L.Label(engine, "Corpo", p, "Homem", 40, TextAnchor.MiddleCenter, UiFactory.Ink, "CorpoNome");
        clothing.Text = name;
        Bound(engine, L, p, GameBindings.Corpo, "Trocar", clothing.SelectCharacter);
        Icons(engine, L, preview, clothing, p);
        for (int row = 0; row < Rows.Length; row++)
        {
            bool texture = row >= 3;
            int slot = texture ? row - 3 : row;
            L.Label(engine, "Linha", p, Rows[row], 34, TextAnchor.MiddleCenter, UiFactory.Ink, "Linha" + row.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (minus, plus) = GameBindings.Roupas[row];
            Bound(engine, L, p, minus, "<", () => Step(clothing, texture, "-", slot));
            Bound(engine, L, p, plus, ">", () => Step(clothing, texture, "+", slot));
        }
        var code = L.InputField(engine, "Codigo", p, "Código");
        clothing.SetString = code;
        Bound(engine, L, p, GameBindings.AplicarCodigo, "Aplicar", clothing.Command);
        Bound(engine, L, p, GameBindings.TirarFarda, "Tirar farda", clothing.App, new Color(30, 40, 80));
        Bound(engine, L, p, GameBindings.SalvarRoupa, "Salvar", clothing.Salvar, new Color(46, 160, 90));
        var back = Bound(engine, L, screen.Transform, GameBindings.FecharRoupas, "Voltar", null, new Color(120, 130, 150));
        L.CheckBuilt(engine, [canvas.Transform]);
        canvas.SceneObject.SetActive(false);

        var refs = new WardrobeRefs(clothing, canvas.SceneObject);
        void Show(bool open)
        {
            canvas.SceneObject.SetActive(open);
            lobbyCanvas.SceneObject.SetActive(!open);
            garage.Screen.SetActive(false);
            garage.Dolly.i = open; // the camera slides to the preview and back
            garage.Dolly.Strip?.SetActive(false);
        }
        back.OnClick.AddListener(() => Show(false));
        var open = lobbyLayout.Button(engine, GameBindings.AbrirRoupas.Name, lobbyCanvas.Transform, "Roupas", () => Show(true), new Color(150, 90, 190));
        GameBindings.Bind(open.SceneObject, GameBindings.AbrirRoupas, 20f);
        return refs;
    }

    // The names of the pieces worn, under their rows, and the hat and police badges under the body's name: one
    // keeper per body, whose pieces are the only ones shown while it is chosen.
    private static void Icons(Engine engine, ScreenLayout L, SceneObject preview, ClothingSystem clothing, Transform panel)
    {
        var ink = new Color(90, 100, 120);
        var police = L.Label(engine, "IconeFarda", panel, "de farda", 24, TextAnchor.MiddleCenter, new Color(30, 40, 80));
        police.SceneObject.SetActive(false);
        foreach (var body in clothing.Person)
        {
            var keeper = preview.AddComponent<UITexture>();
            keeper.ClothingSystem = clothing;
            keeper.PM = police.SceneObject;
            var pieces = new List<SceneObject?>();
            var icons = new List<SceneObject?>();
            for (int slot = 0; slot < body.SelectClothing.Length && slot < Rows.Length; slot++)
                foreach (var piece in body.SelectClothing[slot].Select)
                {
                    if (piece is null) continue;
                    var icon = L.Label(engine, "Icone " + piece.Name, panel, piece.Name, 22, TextAnchor.MiddleCenter, ink, "IconeLinha" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    icon.SceneObject.SetActive(false);
                    pieces.Add(piece);
                    icons.Add(icon.SceneObject);
                }
            keeper.arrayA = pieces.ToArray();
            keeper.arrayB = icons.ToArray();
            var hats = body.SelectClothing[ClothingOutfits.Hat].Select;
            var hat = L.Label(engine, "IconeChapeu", panel, "de chapéu", 24, TextAnchor.MiddleCenter, ink);
            hat.SceneObject.SetActive(false);
            keeper.Chapeu = [hats[1], hats[2], hat.SceneObject];
        }
    }

    private static void Step(ClothingSystem clothing, bool texture, string sign, int index)
    {
        string command = sign + "," + clothing.PG.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (texture) clothing.ButtonTexturaMan(command);
        else clothing.Button(command);
    }

    private static Button Bound(Engine engine, ScreenLayout L, Transform parent, GameAction action, string caption, Action? click, Color? color = null)
    {
        var b = L.Button(engine, action.Name, parent, caption, click, color);
        GameBindings.Bind(b.SceneObject, action, 20f);
        return b;
    }
}
