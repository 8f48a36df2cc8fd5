using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>
/// The HUD layout editor, opened from the front end: the world's HUD with both its on-foot and its riding controls
/// shown, under a layer that takes every touch. Drag an element to move it, turn the wheel (or pinch) to scale the
/// element picked last, "Salvar" stores the layout and "Voltar" returns to the front end; the world applies the
/// stored layout when it starts.
/// </summary>
public static class HudEditorScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "hud-editor";

    /// <summary>The editor bar's layout file.</summary>
    public const string LayoutFile = "hud-editor.layout.json";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine) => Build(engine, null);

    /// <summary>Builds the scene, its bar from a layout (the shipped one unless given).</summary>
    public static void Build(Engine engine, ScreenLayout? layout)
    {
        var L = layout ?? ScreenLayout.Load(LayoutFile);
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        var hud = WorldHud.Build(engine);
        // The on-foot controls first (the riding ones share their places: they are never shown together); none acts,
        // the HUD is not wired to a player here.
        hud.Bike.SetActive(false);
        hud.ButtonBike.SetActive(true);
        hud.Tutorial.SetActive(false);
        foreach (var key in hud.Canvas.SceneObject.GetComponentsInChildren<KeyDrivenPointer>(includeInactive: true)) key.Enabled = false;

        var canvas = UiFactory.CreateCanvas(engine, "Editor", sortingOrder: 20);
        var layer = UiFactory.CreateStretched(engine, "Camada", canvas.Transform).SceneObject;
        layer.AddComponent<Image>().Color = new Color(0, 0, 0, 40);
        var editor = layer.AddComponent<HUD>();
        editor.HudElements = hud.UICanvasControllerInput.HudElements;
        // Every other control of the HUD keeps its place: a press on one says so.
        editor.Fixed = hud.Canvas.SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)
            .Select(c => c.GetComponent<RectTransform>())
            .Where(rt => rt is not null && !editor.HudElements.Any(e => e is not null && rt.Transform.IsChildOf(e.Transform)))
            .ToArray();

        // At the top, a little right of the centre: clear of the health bars at the top left.
        var bar = L.Image(engine, "Barra", canvas.Transform, new Color(14, 18, 26, 230));
        editor.Covers = [bar.RectTransform];
        L.Label(engine, "Dica", bar.Transform, "Arraste para mover · roda ou pinça: tamanho · setas movem", 20f, TextAnchor.MiddleLeft, Color.White).Wrap = true;
        // Without a pointer: the next element, then the arrows (the stick) move it and these size it.
        foreach (var (action, caption, onClick) in new (GameAction, string, Action)[]
                 {
                     (GameBindings.ProximoHud, "Próximo", editor.PickNext), (GameBindings.DiminuirHud, "-", () => editor.ScaleBy(-1f)),
                     (GameBindings.AumentarHud, "+", () => editor.ScaleBy(1f)),
                 })
            GameBindings.Bind(L.Button(engine, action.Name, bar.Transform, caption, onClick, new Color(80, 90, 110)).SceneObject, action, 18f);
        var save = L.Button(engine, GameBindings.SalvarHud.Name, bar.Transform, "Salvar", editor.Save, new Color(38, 168, 88));
        GameBindings.Bind(save.SceneObject, GameBindings.SalvarHud, 18f);
        var groups = L.Button(engine, GameBindings.GrupoHud.Name, bar.Transform, "Na moto", null, new Color(58, 126, 240));
        var groupsLabel = groups.SceneObject.GetComponentInChildren<Label>()!;
        groups.OnClick.AddListener(() =>
        {
            bool riding = !hud.Bike.ActiveSelf;
            hud.Bike.SetActive(riding);
            hud.Person.SetActive(!riding);
            groupsLabel.Text = riding ? "A pé" : "Na moto";
        });
        GameBindings.Bind(groups.SceneObject, GameBindings.GrupoHud, 18f);
        var back = L.Button(engine, GameBindings.VoltarHud.Name, bar.Transform, "Voltar", () => engine.Scenes.Load(SceneIndices.FrontEnd), new Color(80, 90, 110));
        GameBindings.Bind(back.SceneObject, GameBindings.VoltarHud, 18f);
        L.CheckBuilt(engine, [canvas.Transform]);
    }
}
