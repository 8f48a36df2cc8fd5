using System.Numerics;
using Motoca.Game.Clothing;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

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

    private static readonly string[] Rows = ["Chapéu", "Jaqueta", "Óculos", "Camisa", "Calça"];

    /// <summary>Builds the screen; the lobby's clothing button opens it.</summary>
    public static WardrobeRefs Build(Engine engine, GarageRefs garage, Canvas lobbyCanvas, ScreenLayout lobbyLayout)
    {
        var preview = engine.CreateObject("Manequim", new Vector3(MenuCameraController.ClothingX - 0.7f, 0f, 5.2f));
        preview.Transform.Rotation = Rotation.Euler(0, 160, 0);
        var rig = CharacterRig.Add(preview);
        var clothing = ClothingOutfits.AddTo(preview, rig.Skeleton, view: null);

        var canvas = UiFactory.CreateCanvas(engine, "Roupas", sortingOrder: 1);
        var screen = UiFactory.CreateStretched(engine, ScreenName, canvas.Transform);
        UiFactory.CreateLabel(engine, "Titulo", screen.Transform, "Roupas", new Vector2(60, -30), new Vector2(500, 80), 64, TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1), new Vector2(0, 1)).Bold = true;
        var panel = UiFactory.CreateImage(engine, "Painel", screen.Transform, new Vector2(-30, 0), new Vector2(620, 900), new Color(250, 251, 253, 235), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        var p = panel.Transform;
        var name = UiFactory.CreateLabel(engine, "Corpo", p, "Homen", new Vector2(-120, 380), new Vector2(300, 70), 40, TextAnchor.MiddleCenter, UiFactory.Ink);
        clothing.Text = name;
        Bound(engine, p, GameBindings.Corpo, "Trocar", new Vector2(170, 380), new Vector2(220, 70), clothing.SelectCharacter);
        Icons(engine, preview, clothing, p);
        for (int row = 0; row < Rows.Length; row++)
        {
            float y = 270 - row * 95;
            int index = row;
            bool texture = row >= 3;
            int slot = texture ? row - 3 : row;
            UiFactory.CreateLabel(engine, "Linha", p, Rows[row], new Vector2(-40, texture ? y : y + 12), new Vector2(260, 56), 34, TextAnchor.MiddleCenter, UiFactory.Ink);
            var (minus, plus) = GameBindings.Roupas[row];
            Bound(engine, p, minus, "<", new Vector2(-230, y), new Vector2(100, 70), () => Step(clothing, texture, "-", slot));
            Bound(engine, p, plus, ">", new Vector2(150, y), new Vector2(100, 70), () => Step(clothing, texture, "+", slot));
            _ = index;
        }
        var code = UiFactory.CreateInputField(engine, "Codigo", p, "Código", new Vector2(-110, -230), new Vector2(340, 70));
        clothing.SetString = code;
        Bound(engine, p, GameBindings.AplicarCodigo, "Aplicar", new Vector2(180, -230), new Vector2(200, 70), clothing.Command);
        Bound(engine, p, GameBindings.TirarFarda, "Tirar farda", new Vector2(-150, -330), new Vector2(260, 70), clothing.App, new Color(30, 40, 80));
        Bound(engine, p, GameBindings.SalvarRoupa, "Salvar", new Vector2(150, -330), new Vector2(260, 70), clothing.Salvar, new Color(46, 160, 90));
        var back = Bound(engine, screen.Transform, GameBindings.FecharRoupas, "Voltar", new Vector2(60 + 140, -130), new Vector2(280, 80), null, new Color(120, 130, 150), new Vector2(0, 1));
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
    private static void Icons(Engine engine, SceneObject preview, ClothingSystem clothing, Transform panel)
    {
        var ink = new Color(90, 100, 120);
        var police = UiFactory.CreateLabel(engine, "IconeFarda", panel, "de farda", new Vector2(-40, 330), new Vector2(160, 36), 24, TextAnchor.MiddleCenter, new Color(30, 40, 80));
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
                    var icon = UiFactory.CreateLabel(engine, "Icone " + piece.Name, panel, piece.Name, new Vector2(-40, 270 - slot * 95 - 24), new Vector2(260, 30), 22, TextAnchor.MiddleCenter, ink);
                    icon.SceneObject.SetActive(false);
                    pieces.Add(piece);
                    icons.Add(icon.SceneObject);
                }
            keeper.arrayA = pieces.ToArray();
            keeper.arrayB = icons.ToArray();
            var hats = body.SelectClothing[ClothingOutfits.Hat].Select;
            var hat = UiFactory.CreateLabel(engine, "IconeChapeu", panel, "de chapéu", new Vector2(-200, 330), new Vector2(160, 36), 24, TextAnchor.MiddleCenter, ink);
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

    private static Button Bound(Engine engine, Transform parent, GameAction action, string caption, Vector2 at, Vector2 size, Action? click, Color? color = null, Vector2? anchor = null)
    {
        var b = UiFactory.CreateButton(engine, action.Name, parent, caption, at, size, click, color, anchor);
        GameBindings.Bind(b.SceneObject, action, 20f);
        return b;
    }
}
