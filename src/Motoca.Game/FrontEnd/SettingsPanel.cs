using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The front end's settings screen: the graphics options (<see cref="AjustsGraficos"/>) as rows of step buttons, the
/// filtering and effect switches, and the two volume sliders (<see cref="AudioControl"/>). It covers the lobby while
/// open; every row has one key and gamepad button that steps through its choices.
/// </summary>
public static class SettingsPanel
{
    private static readonly Color Panel = new(250, 251, 253, 245);
    internal static readonly Color Idle = new(150, 160, 180);
    internal static readonly Color Chosen = new(46, 120, 220);
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The effect switches: their stored keys (also the effects' kinds) and captions.</summary>
    public static readonly (GameAction action, string caption)[] Effects =
        [(GameBindings.Vinheta, "Vinheta"), (GameBindings.CoresVivas, "Cores vivas")];

    /// <summary>Steps a volume slider takes from its row's key, loudest first.</summary>
    public static readonly float[] VolumeSteps = [1f, 0.75f, 0.5f, 0.25f, 0f];

    /// <summary>The settings' layout file.</summary>
    public const string LayoutFile = "settings.layout.json";

    /// <summary>
    /// Builds the screen (hidden, on a canvas of its own) from its layout (the shipped one unless given) and its open
    /// button on the lobby; returns the graphics panel.
    /// </summary>
    public static AjustsGraficos Build(Engine engine, Canvas lobby, ScreenLayout lobbyLayout, ScreenLayout? layout = null)
    {
        var L = layout ?? ScreenLayout.Load(LayoutFile);
        var own = UiFactory.CreateCanvas(engine, "AjustesCanvas", sortingOrder: 5);
        var screen = L.Image(engine, "Ajustes", own.Transform, Panel, "PainelAjustes");
        var root = screen.Transform;
        // The components sit on the always-active canvas: the stored choices apply at start, not when the screen opens.
        var graficos = own.SceneObject.AddComponent<AjustsGraficos>();
        L.Label(engine, "Titulo", root, "Ajustes", 48, TextAnchor.MiddleLeft, UiFactory.Ink).Bold = true;

        var view = own.SceneObject.AddComponent<SettingsPanelView>();
        view.Graficos = graficos;
        view.Sombras = Row(engine, L, root, GameBindings.Sombras, "Sombras", ["Desligadas", "Médias", "Altas", "Muito altas"],
            v => graficos.DefinirValorSombra(v), () => graficos.DefinirValorSombra(graficos.ValorSombra % 4 + 1));
        view.Resolucao = Row(engine, L, root, GameBindings.Resolucao, "Resolução", ["35%", "50%", "75%", "100%"],
            v => graficos.DefinirValorResolução(v), () => graficos.DefinirValorResolução(graficos.ValorResolução % 4 + 1));
        view.Texturas = Row(engine, L, root, GameBindings.Texturas, "Texturas", ["Baixa", "Média", "Alta", "Muito alta"],
            v => graficos.DefinirValorTextura(v), () => graficos.DefinirValorTextura(graficos.ValorTextura % 4 + 1));

        var force = Switch(engine, L, GameBindings.FiltroAnisotropico.Name, root, "Filtro anisotrópico");
        force.OnValueChanged.AddListener(_ => graficos.ToggleForceTexture());
        GameBindings.Bind(force.SceneObject, GameBindings.FiltroAnisotropico, 20f, UiFactory.Ink);
        graficos.ForceTexture = force;
        graficos.Names = Effects.Select(e => e.action.Name).ToArray();
        graficos.toggles = new Toggle?[Effects.Length];
        for (int i = 0; i < Effects.Length; i++)
        {
            int index = i;
            var (action, caption) = Effects[i];
            var t = Switch(engine, L, action.Name, root, caption);
            t.OnValueChanged.AddListener(_ => graficos.OnToggle(index));
            GameBindings.Bind(t.SceneObject, action, 20f, UiFactory.Ink);
            graficos.toggles[i] = t;
        }

        Volume(engine, L, own.SceneObject, root, GameBindings.VolumeGeral, "Volume geral", GameMixer.Master);
        Volume(engine, L, own.SceneObject, root, GameBindings.VolumeMusica, "Música", GameMixer.Music);

        var back = L.Button(engine, GameBindings.Ajustes.Name, root, "Voltar", null, new Color(120, 130, 150));
        GameBindings.Bind(back.SceneObject, GameBindings.Ajustes, 20f);
        screen.SceneObject.SetActive(false);
        L.CheckBuilt(engine, [own.Transform]);

        var open = lobbyLayout.Button(engine, GameBindings.Ajustes.Name, lobby.Transform, "Ajustes", null, new Color(90, 110, 200));
        GameBindings.Bind(open.SceneObject, GameBindings.Ajustes, 20f);
        void Toggle()
        {
            bool show = !screen.SceneObject.ActiveSelf;
            screen.SceneObject.SetActive(show);
            lobby.SceneObject.SetActive(!show);
        }
        open.OnClick.AddListener(Toggle);
        back.OnClick.AddListener(Toggle);
        return graficos;
    }

    private static Button[] Row(Engine engine, ScreenLayout L, Transform parent, GameAction action, string caption, string[] steps, Action<int> choose, Action next)
    {
        var label = L.Button(engine, action.Name, parent, caption, next, new Color(70, 80, 100));
        GameBindings.Bind(label.SceneObject, action, 20f);
        var buttons = new Button[steps.Length];
        for (int i = 0; i < steps.Length; i++)
        {
            int value = i + 1;
            buttons[i] = L.Button(engine, action.Name + value, parent, steps[i], () => choose(value), Idle);
        }
        return buttons;
    }

    private static void Volume(Engine engine, ScreenLayout L, SceneObject holder, Transform parent, GameAction action, string caption, string group)
    {
        var at = L[action.Name + "Slider"];
        // The volume is the player's: kept in the stored settings (written with them on leaving), so the slider starts
        // where it was left, after a trip to the city or a restart, and its sound follows at the first frame.
        string key = FrontEndKeys.Volume(action);
        float stored = engine.Store.GetFloat(key, 1f);
        float start = float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : 1f;
        var slider = L.Place(UiFactory.CreateSlider(engine, action.Name + "Slider", parent, at.At, at.Extent, 0f, 1f, start, anchor: at.AnchorPoint));
        slider.OnValueChanged.AddListener(v => engine.Store.SetFloat(key, v));
        var control = holder.AddComponent<AudioControl>();
        control.volumeSlider = slider;
        control.audioGroup = group;
        var step = L.Button(engine, action.Name, parent, caption, () =>
        {
            int at = Array.FindIndex(VolumeSteps, v => v <= slider.Value + 1e-3f);
            slider.Value = VolumeSteps[(at + 1) % VolumeSteps.Length];
        }, new Color(70, 80, 100));
        GameBindings.Bind(step.SceneObject, action, 20f);
    }

    private static Toggle Switch(Engine engine, ScreenLayout L, string name, Transform parent, string caption)
    {
        var r = L[name];
        return L.Place(UiFactory.CreateToggle(engine, name, parent, caption, r.At, r.Extent, anchor: r.AnchorPoint));
    }
}

/// <summary>Shows the chosen step of each graphics row.</summary>
public sealed class SettingsPanelView : Component
{
    /// <summary>The panel read.</summary>
    public AjustsGraficos? Graficos;

    /// <summary>The step buttons of each row.</summary>
    public Button[] Sombras = [], Resolucao = [], Texturas = [];

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Graficos is null) return;
        Mark(Sombras, Graficos.ValorSombra);
        Mark(Resolucao, Graficos.ValorResolução);
        Mark(Texturas, Graficos.ValorTextura);
    }

    private static void Mark(Button[] row, int value)
    {
        for (int i = 0; i < row.Length; i++)
            if (row[i].TargetGraphic is { } g) g.Color = i + 1 == value ? SettingsPanel.Chosen : SettingsPanel.Idle;
    }
}
