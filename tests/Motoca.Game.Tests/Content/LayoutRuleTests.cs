/*
 * Runs the layout files of the game's screens through the same check, once as shipped and once for
 * each deliberate fault. Check is the centre: it reads a file, may edit its text in memory, parses
 * it, builds the screen in an empty headless scene, lets a frame pass and returns the problems
 * found as text. A fault can surface at three stages, and the tests are split accordingly: parsing
 * refuses an unreadable file, building refuses a control without a rectangle, and the final check
 * lists overlaps and texts that do not fit.
 */
using System.Text.RegularExpressions;
using Motoca.Game.Clothing;
using Motoca.Game.Content;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Maps;
using Motoca.Game.Phone;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Content;

/// <summary>
/// Each screen built from its layout file holds to it: every rectangle has a control and every control a rectangle,
/// no two controls of groups shown together overlap at 1920x1080, and every text and key caption fits its control.
/// The shipped files pass; a copy broken in one place fails, naming the place.
/// </summary>
public class LayoutRuleTests
{
    /// <summary>
    /// Name of a scene registered with an empty builder, so that the objects of the screen under
    /// test are not mixed with another scene's.
    /// </summary>
    private const string Empty = "layout-test";

    // Builds one screen from a layout in an empty scene (then grows what the test grows) and checks it after a frame.
    private static List<string> Check(string file, Func<string, string>? change = null, Action<Engine>? grow = null)
    {
        string json = ContentFiles.ReadText(file);
        if (change is not null)
        {
            string changed = change(json);
            // An edit whose pattern no longer matches returns the text unchanged; without this the
            // broken case would quietly test the shipped file.
            Assert.NotEqual(json, changed);
            json = changed;
        }
        var layout = ScreenLayout.Parse(json, file);
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); e.Scenes.Register(90, Empty, _ => { }); });
        host.Start(Empty);
        // The chosen helper builds its screen at once and hands back only the checking step, which
        // runs at the end. A missing rectangle therefore throws here, before any frame, while
        // overlaps and overflows wait until the frame has run.
        Func<List<string>> check = file switch
        {
            WorldHud.LayoutFile => Hud(host.Engine, layout),
            PhoneScreenBuilder.LayoutFile => Phone(host.Engine, layout),
            FrontEndScene.LayoutFile => FrontEnd(host.Engine, layout, "Lobby"),
            GaragePanel.LayoutFile => FrontEnd(host.Engine, layout, "Garagem", "MenuCamera"),
            WardrobePanel.LayoutFile => FrontEnd(host.Engine, layout, "Roupas"),
            SettingsPanel.LayoutFile => FrontEnd(host.Engine, layout, "AjustesCanvas"),
            HudEditorScene.LayoutFile => Editor(host.Engine, layout),
            WorldMap.LayoutFile => Map(host.Engine, layout),
            _ => throw new ArgumentException(file),
        };
        // Runs after the build because it changes objects that must already exist, and before the
        // frame so that the change is laid out when the check runs.
        grow?.Invoke(host.Engine);
        host.RunFrames(1);
        return check();
    }

    // The city with its HUD from the layout, and the menu added after it, as the world scene builds them.
    private static Func<List<string>> Hud(Engine engine, ScreenLayout layout)
    {
        // The HUD carries the phone screen, which has a layout of its own, so that layout is
        // handed to the check beside the HUD's. Both it and the roots are looked up when the check
        // runs, not when the world is built.
        var world = WorldScene.Build(engine, layout);
        Cenas.AddTo(engine, world);
        return () => LayoutCheck.Problems(layout, WorldHud.LayoutRoots(world), world.Hud.Phone!.PhoneCanvas.Screen!.Layout);
    }

    private static Func<List<string>> Phone(Engine engine, ScreenLayout layout)
    {
        // The phone screen needs a canvas to sit on, and its actions are bound to callbacks that
        // do nothing, since only positions and texts are checked here.
        var screen = PhoneScreenBuilder.Build(engine, UiFactory.CreateCanvas(engine, "Tela").Transform, layout);
        PhoneScreenBuilder.Bind(screen, new PhoneActions(_ => { }, _ => { }, () => { }, () => { }, () => { }, _ => { }, () => { }, () => { }));
        return () => LayoutCheck.Problems(layout, [screen.Root.Transform]);
    }

    // The front end with one of its layouts given, checked over the canvases that screen is built on.
    private static Func<List<string>> FrontEnd(Engine engine, ScreenLayout layout, params string[] canvases)
    {
        // Only the layout under test is passed, keyed by its file name. The name alone does not
        // pick out a canvas, as "Garagem" is also a control in the front end's layout, so the
        // object must carry a Canvas too; First throws if there is none.
        FrontEndScene.Build(engine, new Dictionary<string, ScreenLayout> { [layout.FileName] = layout });
        var roots = canvases.Select(c => engine.Objects.First(o => o.Name == c && o.GetComponent<Canvas>() is not null).Transform).ToArray();
        return () => LayoutCheck.Problems(layout, roots);
    }

    private static Func<List<string>> Editor(Engine engine, ScreenLayout layout)
    {
        // The bar is found by name and Canvas component together, and a missing one throws instead
        // of leaving the check with nothing to look at.
        HudEditorScene.Build(engine, layout);
        var bar = engine.Objects.First(o => o.Name == "Editor" && o.GetComponent<Canvas>() is not null);
        return () => LayoutCheck.Problems(layout, [bar.Transform]);
    }

    // The minimap and the full map over the shipped city (its six places list six destination rows).
    private static Func<List<string>> Map(Engine engine, ScreenLayout layout)
    {
        var refs = WorldMap.Add(engine, engine.CreateObject("Camera").AddComponent<Camera>(), panels: layout);
        return () => LayoutCheck.Problems(layout, [refs.Canvas.Transform]);
    }

    // A rectangle's line with one of its values replaced.
    private static Func<string, string> Set(string name, string key, string value) => json =>
        Regex.Replace(json, $"(\"name\": \"{name}\",[^\\n]*\"{key}\": )(\\[[^\\]]*\\]|\"[^\"]*\")", m => m.Groups[1].Value + value);

    /// <summary>
    /// Drops the whole line, including the line break before it, so it relies on each rectangle
    /// being written on a single line with its name followed by a comma.
    /// </summary>
    private static Func<string, string> Remove(string name) => json => Regex.Replace(json, $"\\n[^\\n]*\"name\": \"{name}\",[^\\n]*", "");

    /// <summary>
    /// Puts the new rectangle first in the list, where the comma added after it is valid as long as
    /// another entry follows.
    /// </summary>
    private static Func<string, string> AddRect(string line) => json => json.Replace("\"rects\": [", "\"rects\": [\n    " + line + ",");

    [Theory]
    [InlineData(WorldHud.LayoutFile)]
    [InlineData(PhoneScreenBuilder.LayoutFile)]
    [InlineData(FrontEndScene.LayoutFile)]
    [InlineData(GaragePanel.LayoutFile)]
    [InlineData(WardrobePanel.LayoutFile)]
    [InlineData(SettingsPanel.LayoutFile)]
    [InlineData(HudEditorScene.LayoutFile)]
    [InlineData(WorldMap.LayoutFile)]
    public void The_shipped_layout_holds(string file)
    {
        var problems = Check(file);
        // The joined problems become the failure message, so one run shows every fault in the
        // file.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Each row holds the file, a description used only in the failure message, the edit, and a
    /// piece of the expected problem. Set, for example, finds the line named "Correr", keeps
    /// everything up to its "position" value and puts [-260, 230] there, which lands the sprint
    /// button on "Pular". The expected text is often only the tail of the message, beginning at
    /// "of", so that it does not depend on the caption quoted before it.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, string> Broken => new()
    {
        { WorldHud.LayoutFile, "a rectangle nothing is made at", AddRect("{ \"name\": \"Sobra\", \"group\": \"APe\", \"anchor\": \"Centre\", \"position\": [0, 0], \"size\": [10, 10] }"), "the rectangle \"Sobra\" has no control" },
        { WorldHud.LayoutFile, "the sprint button on the jump button", Set("Correr", "position", "[-260, 230]"), "\"Pular\" (APe) and \"Correr\" (APe) overlap" },
        { WorldHud.LayoutFile, "the backpack on the music button", Set("Mochila", "position", "[-440, -100]"), "\"Musica\" (APe) and \"Mochila\" (APe) overlap" },
        { WorldHud.LayoutFile, "the dialler's keys on each other", Set("_02", "position", "[-60, 160]"), "\"_01\" (Celular) and \"_02\" (Celular) overlap" },
        { WorldHud.LayoutFile, "the hand brake too small for its words", Set("FreioDeMao", "size", "[70, 70]"), "of \"FreioDeMao\" does not fit inside it" },
        { WorldHud.LayoutFile, "the tutorial's close button too narrow for its word", Set("FecharTutorial", "size", "[90, 84]"), "the text \"Fechar\" of \"FecharTutorial\" does not fit inside it" },
        { WorldHud.LayoutFile, "the tutorial's close button up in its text", Set("FecharTutorial", "position", "[0, -200]"), "of \"PainelAjuda\" runs under \"FecharTutorial\"" },
        { WorldHud.LayoutFile, "the after-delivery panel's buttons up in its message", Set("Duplicar", "position", "[-150, -40]"), "the text \"Assista a um anúncio e ganhe o dobro nas…\" of \"Entrega\" runs under \"Duplicar\"" },
        { PhoneScreenBuilder.LayoutFile, "a key of the keypad on another", Set("Tecla2", "position", "[-40, -250]"), "\"Tecla1\" (Transferencia) and \"Tecla2\" (Transferencia) overlap" },
        { PhoneScreenBuilder.LayoutFile, "the erase button too small for its key", Set("ApagarID", "size", "[30, 44]"), "of \"ApagarID\" does not fit inside it" },
        { PhoneScreenBuilder.LayoutFile, "the balance screen's eye row on the transfer button", Set("OlhoBanco", "position", "[0, -320]"), "\"OlhoBanco\" (BancoInicio) and \"Transferir\" (BancoInicio) overlap" },
        { FrontEndScene.LayoutFile, "the connect button on the nickname field", Set("Conectar", "position", "[600, -186]"), "\"NickName\" (Lobby) and \"Conectar\" (Lobby) overlap" },
        { FrontEndScene.LayoutFile, "the notice line on the settings row", Set("Aviso", "position", "[60, -250]"), "\"Aviso\" (Aviso) and \"Ajustes\" (Lobby) overlap" },
        { FrontEndScene.LayoutFile, "the quit button too narrow for its words", Set("Fechar", "size", "[120, 72]"), "of \"Fechar\" does not fit inside it" },
        { GaragePanel.LayoutFile, "the purchase on the advert button", Set("ComprarVeiculo", "position", "[-100, 0]"), "\"ComprarVeiculo\" (Compra) and \"DesbloquearVeiculo\" (Compra) overlap" },
        { WardrobePanel.LayoutFile, "a row's arrow on its name", Set("CamisaMais", "position", "[-40, -15]"), "\"Linha3\" (Roupas) and \"CamisaMais\" (Roupas) overlap" },
        { SettingsPanel.LayoutFile, "the first shadow step on the row's button", Set("Sombras1", "position", "[300, -130]"), "\"Sombras\" (Ajustes) and \"Sombras1\" (Ajustes) overlap" },
        { WorldMap.LayoutFile, "the part under the destinations not moved down a whole row for each", Set("Ajustes", "step", "[0, -50]"), "\"Destino\" (MapaCompleto) and \"CancelarRota\" (MapaCompleto) overlap" },
        { WorldMap.LayoutFile, "the zoom row on the close button", Set("Ajustes", "position", "[430, 300]"), "\"FecharMapa\" (MapaCompleto) and \"" },
        { WorldMap.LayoutFile, "the map button too narrow for its word", Set("MinMap", "size", "[50, 70]"), "the text \"Mapa\" of \"MinMap\" does not fit inside it" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_copy_fails_naming_the_fault(string file, string what, Func<string, string> change, string expected)
    {
        var problems = Check(file, change);
        // One matching problem is enough, because moving a control may also cause others; the full
        // list is printed when none matches.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{what}: expected \"{expected}\" in:\n" + string.Join("\n", problems));
    }

    // A text longer than its box, inside a panel big enough for it: the tutorial once grew by a phrase whose last
    // line ran under the close button.
    [Fact]
    public void A_text_past_its_box_and_under_a_control_of_its_panel_fails_naming_both()
    {
        var problems = Check(WorldHud.LayoutFile, grow: engine =>
        {
            // The label is found by its exact text, inactive ones included; Single throws if the
            // tutorial text is missing or shown by two labels, so the wrong one is never
            // lengthened.
            var body = engine.FindObjectsOfType<Label>(includeInactive: true).Single(l => l.Text == WorldHud.TutorialText());
            body.Text += " No controle, Select+D-Cima abre o celular e Select+Y o mapa; Select+D-Baixo abre o discador.";
        });
        // The message quotes the label's own text in the middle, so only its start and end are
        // compared. The same long text must give two separate problems: leaving its box, and
        // running under the close button.
        Assert.Contains(problems, p => p.StartsWith("the text \"A pé:", StringComparison.Ordinal) && p.EndsWith("of \"PainelAjuda\" overflows its box", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("of \"PainelAjuda\" runs under \"FecharTutorial\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(WorldHud.LayoutFile, "Pular")]
    [InlineData(PhoneScreenBuilder.LayoutFile, "CampoValor")]
    [InlineData(FrontEndScene.LayoutFile, "Garagem")]
    [InlineData(WorldMap.LayoutFile, "Destino")]
    public void A_control_without_its_rectangle_stops_the_build_naming_it(string file, string name)
    {
        // The edited file still parses; the exception comes from building the screen, so the check
        // itself never runs. The message is compared as well, since a parsing fault throws the
        // same exception type.
        var e = Assert.Throws<InvalidDataException>(() => Check(file, Remove(name)));
        Assert.Contains($"no rectangle for the control \"{name}\"", e.Message);
    }

    /// <summary>
    /// Faults that can be seen in the text alone: misspelt anchors, groups and keys, repeated
    /// names, nulls, and lists of the wrong length, such as the size [176] with one number instead
    /// of two. The step [0, -40] is refused because it is shorter than the row's size, so repeated
    /// rows would cover each other.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> Unreadable => new()
    {
        { WorldHud.LayoutFile, Set("Pular", "anchor", "\"BottomRigth\""), "the anchor \"BottomRigth\"" },
        { WorldHud.LayoutFile, Set("Pular", "group", "\"Ape\""), "the group \"Ape\" is in no set" },
        { WorldHud.LayoutFile, Set("Pular", "size", "[176]"), "\"Pular\": the size is not two numbers" },
        { WorldHud.LayoutFile, j => j.Replace("\"name\": \"Correr\"", "\"name\": \"Pular\""), "two rectangles are named \"Pular\"" },
        { WorldHud.LayoutFile, j => Regex.Replace(j, "(\"name\": \"Pular\",\\s*)\"group\"", "$1\"grupo\""), "grupo" },
        { WorldMap.LayoutFile, Set("Destino", "step", "[0, -40]"), "\"Destino\": the step is shorter than the size, so its rows overlap" },
        { WorldMap.LayoutFile, Set("Destino", "step", "[-58]"), "\"Destino\": the step is not two numbers" },
        { WorldHud.LayoutFile, Set("Pular", "position", "null"), "\"Pular\": the position is not two numbers" },
        { WorldHud.LayoutFile, Set("Pular", "size", "null"), "\"Pular\": the size is not two numbers" },
        { WorldHud.LayoutFile, Set("Pular", "anchor", "null"), "\"Pular\": the anchor" },
        { WorldHud.LayoutFile, Set("Pular", "group", "null"), "\"Pular\": the group" },
        { WorldHud.LayoutFile, j => j.Replace("\"rects\": [", "\"rects\": [ null,"), "a rectangle is null" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_wrong_in_its_text_is_refused_naming_the_fault(string file, Func<string, string> change, string expected)
    {
        string json = ContentFiles.ReadText(file);
        // Calls the parser directly, with no scene built, so the refusal must come from reading
        // the file. An edit that matched nothing would leave the shipped text, which parses, and
        // Throws would then fail.
        var e = Assert.Throws<InvalidDataException>(() => ScreenLayout.Parse(change(json), file));
        Assert.Contains(expected, e.Message);
    }
}
