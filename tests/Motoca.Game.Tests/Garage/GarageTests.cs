/*
 * Runs the whole game headless and checks the front end's garage: buying and unlocking vehicles,
 * the stored selection, painting, and the frame-rate buttons. Each test gets its own host from
 * FrontEnd, which can seed settings or add systems before the scene starts, then sends simulated
 * input and steps frames before it checks the result. Outcomes are read from the live components
 * and store, and through Reread from the settings file where reaching the disk matters. A
 * vehicle's index in Vehicles is also its number in z, Owned, Buttons and the paint keys. Tests
 * that work by keys tap J to open the garage before they use the others.
 */
using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Garage;
using Motoca.Game.Online;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Services;
using Motoca.Platform.Scene;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests.Garage;

public sealed class GarageTests
{
    /// <summary>
    /// Prices and keys come from the catalogue, yet the first test still ties them down: three
    /// vehicles, with vehicle 1 costing more than 4000 and at most 5000.
    /// </summary>
    private static readonly GarageVehicle[] Vehicles = GarageCatalogue.Default.Vehicles;

    /// <summary>
    /// Starts the front end and hands the running host to the caller, who must dispose it. The two
    /// frames let the scene's components start before a test looks at them.
    /// </summary>
    private static HeadlessHost FrontEnd(Action<Engine>? before = null)
    {
        var host = new HeadlessHost(e => GameSetup.Configure(e));
        // Runs after the game's set-up and before the scene starts, so seeded settings are already
        // there when the garage first reads them.
        before?.Invoke(host.Engine);
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Finds the garage even while its object is inactive. Call it again after a scene load,
    /// because a reference taken earlier belongs to the scene that was left.
    /// </summary>
    private static SelectVehicles Garage(HeadlessHost h) => h.Engine.FindObjectOfType<SelectVehicles>(includeInactive: true)!;

    /// <summary>
    /// The frames after the tap let the game see the key and act on it, so a test can assert
    /// straight away.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.Input.Tap(key);
        h.RunFrames(2);
    }

    /// <summary>
    /// Opens a second store on the same settings file, so it shows what was really written and not
    /// what the live store holds in memory.
    /// </summary>
    private static SettingsStore Reread(HeadlessHost h) => new(Path.Combine(h.DataDirectory, "settings.json"), new Log { ToConsole = false });

    [Fact]
    public void A_first_run_writes_the_defaults_and_a_purchase_needs_the_money_and_stores_the_bike_and_the_balance()
    {
        using var host = FrontEnd();
        var store = host.Engine.Store;
        // Nothing was seeded, so these values are the defaults: the first vehicle is owned and the
        // others are not.
        Assert.Equal([1, 0, 0], Vehicles.Select(v => store.GetInt(v.OwnershipKey)));
        Assert.Equal(0, store.GetInt(FrontEndKeys.SelectVehicles));
        for (int k = 0; k < Vehicles.Length; k++) Assert.Equal(PaintMaterials.Grey, PaintMaterials.Stored(store, k));

        var garage = Garage(host);
        Tap(host, Key.J); // the lobby's garage button
        Assert.True(host.Engine.Find(GaragePanel.ScreenName)!.ActiveInHierarchy);
        Assert.Equal(0, garage.z);
        // A vehicle's button is hidden once it is owned; vehicle 0 is owned from the start.
        Assert.False(garage.Buttons[0]!.ActiveSelf);
        Tap(host, Key.D);
        Assert.Equal(1, garage.z);
        Assert.True(garage.Buttons[1]!.ActiveInHierarchy);
        Assert.False(garage.UISelectColor!.ActiveSelf);
        Assert.Equal(0, store.GetInt(FrontEndKeys.SelectVehicles)); // a vehicle not owned is never the selection

        var money = OnlineWorld.Store(host);
        // With 1 as the second argument the amount is added: 4000 here and 1000 below make the
        // 5000 that the later balance is reckoned from.
        money.MoneySystem(4000, 1);
        // B tries to buy the shown vehicle. 4000 is below its price, so neither the balance nor
        // the ownership may move.
        Tap(host, Key.B);
        Assert.Equal(4000, money.Money);
        Assert.Equal(0, store.GetInt(Vehicles[1].OwnershipKey));

        money.MoneySystem(1000, 1);
        Tap(host, Key.B);
        Assert.Equal(5000 - Vehicles[1].Price, money.Money);
        Assert.False(garage.Buttons[1]!.ActiveSelf);
        Assert.True(garage.UISelectColor!.ActiveSelf);
        var disk = Reread(host); // both on disk
        Assert.Equal(1, disk.GetInt(Vehicles[1].OwnershipKey));
        Assert.Equal(1, disk.GetInt(FrontEndKeys.SelectVehicles));
        Assert.Equal(5000 - Vehicles[1].Price, disk.GetFloat(EconomyKeys.MoneyYav));
    }

    /// <summary>
    /// The cases cover too few fields, a word in place of a number, a second number too high or
    /// negative, a first number beyond the vehicles, and an empty command.
    /// </summary>
    [Theory]
    [InlineData("1,1")]
    [InlineData("1,x,10")]
    [InlineData("1,9,10")]
    [InlineData("1,-1,10")]
    [InlineData("7,1,10")]
    [InlineData("")]
    public void A_malformed_buy_command_is_logged_and_changes_nothing(string command)
    {
        using var host = FrontEnd();
        // Far more than vehicle 1 costs, so a refusal cannot be put down to lack of money.
        OnlineWorld.Store(host).MoneySystem(100000, 1);
        // Drops what start-up logged, so the warning found below must come from Save.
        host.Log.ClearCaptured();
        Garage(host).Save(command);
        Assert.Equal(100000, OnlineWorld.Store(host).Money);
        // Vehicle 0 is skipped because the defaults already make it owned.
        Assert.All(Vehicles.Skip(1), v => Assert.Equal(0, host.Engine.Store.GetInt(v.OwnershipKey)));
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unlock_button_unlocks_for_this_visit_only_when_a_rewarded_advert_shows(bool advertShows)
    {
        // The advert system is added before the scene starts, and its test service succeeds or
        // fails as the case asks.
        using var host = FrontEnd(e => e.AddSystem(new AdvertSystem(new TestAdvertService { Succeed = advertShows })));
        host.RunFrames(5); // the adverts load
        Tap(host, Key.J);
        Tap(host, Key.D);
        Tap(host, Key.N);
        var garage = Garage(host);
        // When the advert shows, vehicle 1 is owned, becomes the selection and loses its button;
        // when it does not, all three stay as they were.
        Assert.Equal(advertShows, garage.Owned(1));
        Assert.Equal(advertShows ? 1 : 0, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));
        Assert.Equal(!advertShows, garage.Buttons[1]!.ActiveSelf);
        Assert.Equal(0, host.Engine.Store.GetInt(Vehicles[1].OwnershipKey)); // never stored
        // The stored key is still 0 while this answers true, so an unlock has to be asked for here
        // and cannot be read from the store.
        Assert.Equal(advertShows, GarageOwnership.Owns(host.Engine, 1));
        // The city visit that follows keeps it; the front end's next visit after it finds it locked again.
        host.Engine.Scenes.Load(SceneIndices.GameWorld);
        // Waits for the spawn and not for a fixed number of frames, so that the city visit has
        // really happened before the front end loads again.
        Assert.True(host.RunUntilLoaded(() => OnlineWorld.Bootstrap(host)?.State == BootstrapState.Spawned));
        host.Engine.Scenes.Load(SceneIndices.FrontEnd);
        host.RunFrames(3);
        Assert.False(Garage(host).Owned(1));
        Assert.False(GarageOwnership.Owns(host.Engine, 1));
    }

    [Fact]
    public void Visits_of_the_front_end_keep_the_stored_selection_and_a_bad_one_becomes_an_owned_vehicle()
    {
        // Vehicles 0 and 2 are owned and 1 is not, which gives the loop below an index that is in
        // range but still not allowed.
        using var host = FrontEnd(e =>
        {
            e.Store.SetInt(Vehicles[0].OwnershipKey, 1);
            e.Store.SetInt(Vehicles[2].OwnershipKey, 1);
            e.Store.SetInt(FrontEndKeys.SelectVehicles, 2);
        });
        Assert.Equal(2, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));
        Assert.Equal(2, Garage(host).z);
        host.Engine.Scenes.Load(SceneIndices.GameWorld);
        host.RunFrames(3);
        host.Engine.Scenes.Load(SceneIndices.FrontEnd);
        host.RunFrames(3);
        Assert.Equal(2, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));
        Assert.Equal(2, Garage(host).z);

        foreach (int bad in new[] { 7, -1, 1 }) // beyond the list, below it, and a vehicle not owned
        {
            // Written before the load, because the selection is checked as the front end starts.
            host.Engine.Store.SetInt(FrontEndKeys.SelectVehicles, bad);
            // Cleared on each pass, so every bad value has to raise its own warning.
            host.Log.ClearCaptured();
            host.Engine.Scenes.Load(SceneIndices.FrontEnd);
            host.RunFrames(3);
            // All three bad values end at 0, an owned vehicle, both in the garage and in the
            // store.
            Assert.Equal(0, Garage(host).z);
            Assert.Equal(0, host.Engine.Store.GetInt(FrontEndKeys.SelectVehicles));
            Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Message.Contains("stored vehicle"));
        }
    }

    [Fact]
    public void A_vehicle_added_since_the_last_run_gets_its_defaults()
    {
        // Seeds a store that knows vehicles 0 and 1 but has no keys for vehicle 2. Defaults must
        // fill only what is missing: the red paint of vehicle 1 and its ownership have to survive.
        using var host = FrontEnd(e =>
        {
            e.Store.SetInt(Vehicles[0].OwnershipKey, 1);
            e.Store.SetInt(Vehicles[1].OwnershipKey, 1);
            PaintMaterials.Store(e.Store, 1, new Vector4(1, 0, 0, 1));
        });
        Assert.Equal(1, host.Engine.Store.GetInt(Vehicles[1].OwnershipKey));
        Assert.Equal(new Vector4(1, 0, 0, 1), PaintMaterials.Stored(host.Engine.Store, 1));
        Assert.Equal(0, host.Engine.Store.GetInt(Vehicles[2].OwnershipKey));
        // Asks for the key itself, which proves that the default paint was written and not just
        // answered on reading.
        Assert.True(host.Engine.Store.HasKey(FrontEndKeys.VehicleColorsA(2)));
    }

    [Fact]
    public void Cancelling_a_picked_paint_puts_the_picker_and_what_the_next_save_stores_back_to_the_stored_paint()
    {
        using var host = FrontEnd();
        Tap(host, Key.J);
        var garage = Garage(host);
        var stored = PaintMaterials.Stored(host.Engine.Store, 0);
        host.Input.Press(Key.W); // the hue and the colour square's knobs, as a keyboard player picks
        host.Input.Press(Key.Right);
        host.RunFrames(20);
        host.Input.Release(Key.W);
        host.Input.Release(Key.Right);
        host.RunFrames(2);
        // Without this check the test would pass even if the keys did nothing, since the picker
        // would still show the stored paint.
        Assert.True(Vector4.Distance(stored, garage.noxColorPicker!.Color) > 0.1f, "the keys picked no colour");
        // The key is taken from the bindings, so the test follows if the binding is changed.
        Tap(host, Motoca.Game.Controls.GameBindings.CancelarPintura.Key);
        Assert.True(Vector4.Distance(stored, garage.noxColorPicker.Color) < 1e-4f, $"the picker still shows {garage.noxColorPicker.Color}");
        Assert.Equal(PaintMaterials.ToColor(stored), garage.Shown!.Materials.Single().Color);
        // Saves straight after the cancel: a cancelled colour still held anywhere would now reach
        // the disk.
        Tap(host, Motoca.Game.Controls.GameBindings.SalvarPintura.Key);
        Assert.True(Vector4.Distance(stored, PaintMaterials.Stored(Reread(host), 0)) < 1e-4f, $"the save stored {PaintMaterials.Stored(Reread(host), 0)}");
    }

    [Fact]
    public void The_picked_paint_is_stored_exactly_shown_again_and_dropped_when_not_saved()
    {
        using var host = FrontEnd();
        Tap(host, Key.J);
        var garage = Garage(host);
        var picker = garage.noxColorPicker!;
        var blue = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        picker.Color = blue; // as the garage writes it
        // Record keeps the exact vector, while the material holds the converted Color, so each is
        // compared in its own form.
        Assert.Equal(blue, garage.Shown!.Record);
        Assert.Equal(PaintMaterials.ToColor(blue), garage.Shown.Materials.Single().Color);
        Tap(host, Key.K);
        Assert.Equal(blue, PaintMaterials.Stored(Reread(host), 0));

        // Showing and saving again, many times, never drifts.
        for (int n = 0; n < 5; n++)
        {
            // Each pass loads the stored paint into the picker and saves it again. A rounding
            // error in that round trip would add up over five passes and break the exact
            // comparison below.
            host.Engine.Scenes.Load(SceneIndices.FrontEnd);
            host.RunFrames(3);
            Tap(host, Key.J);
            Tap(host, Key.K);
        }
        Assert.Equal(blue, PaintMaterials.Stored(host.Engine.Store, 0));
        Assert.Equal(blue, Garage(host).Shown!.Record);

        // A colour picked and stepped away from: the materials get the stored paint back.
        garage = Garage(host);
        // Kept before stepping on, because garage.Shown will then be vehicle 1 and the check is
        // about the materials of vehicle 0.
        var shown = garage.Shown!;
        garage.noxColorPicker!.Color = new Vector4(1, 0, 0, 1);
        Tap(host, Key.D);
        Assert.Equal(1, garage.z);
        Assert.Equal(PaintMaterials.ToColor(blue), shown.Materials.Single().Color);
    }

    /// <summary>
    /// Hue runs from 0 to 6, with red at 0 and blue at 4. A grey has no hue or saturation, so both
    /// read 0 and the value is the grey level.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 4f, 1f, 1f)]
    [InlineData(0.782364f, 0.782364f, 0.782364f, 0f, 0f, 0.782364f)]
    public void The_picker_reads_a_colour_as_hue_saturation_and_value(float r, float g, float b, float h, float s, float v)
    {
        using var host = FrontEnd();
        var picker = Garage(host).noxColorPicker!;
        picker.Color = new Vector4(r, g, b, 1);
        Assert.Equal((h, s, v), (picker.Hue, picker.Saturation, picker.Value));
        var size = NoxColorPicker.GetWidgetSize(picker.hueGO);
        // The knob's height is the hue's share of the strip: blue sits at 4/6, two thirds of the
        // way up.
        Assert.Equal(h / 6f * size.Y, picker.hueKnob!.AnchoredPosition.Y, 3);
    }

    // The garage open, its paint panel in and the shown vehicle painted red.
    private static (HeadlessHost host, SelectVehicles garage, NoxColorPicker picker) RedOnThePaintPanel()
    {
        var host = FrontEnd();
        Tap(host, Key.J);
        host.RunFrames(30); // the paint panel slides in
        var garage = Garage(host);
        var picker = garage.noxColorPicker!;
        // Red gives a known start: hue 0, saturation 1 and value 1.
        picker.Color = new Vector4(1, 0, 0, 1);
        return (host, garage, picker);
    }

    [Fact]
    public void Dragging_the_hue_strip_with_the_mouse_paints_the_shown_vehicle()
    {
        var (host, garage, picker) = RedOnThePaintPanel();
        // The host arrives inside a tuple, so this declaration is what disposes it when the test
        // ends.
        using var _ = host;
        Span<Vector3> corners = stackalloc Vector3[4];
        picker.hueGO!.RectTransform.GetWorldCorners(corners);
        var (w, hgt) = host.Input.ScreenSize;
        // Corners 0 and 3 are the bottom pair and 1 and 2 the top pair; the mean of a pair is the
        // middle of that edge.
        var bottom = Platform.UI.RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[3]) / 2f, w, hgt);
        var top = Platform.UI.RectTransformUtility.WorldToScreenPoint(null, (corners[1] + corners[2]) / 2f, w, hgt);
        // Slightly above the bottom edge, so that the press lands inside the strip and starts a
        // drag.
        host.Input.MoveMouse(bottom + new Vector2(0, 2));
        host.Input.PressMouse();
        host.RunFrames(2);
        Assert.True(picker.Dragging);
        host.Input.MoveMouse(bottom + (top - bottom) * (4f / 6f)); // two thirds up: blue
        host.RunFrames(2);
        host.Input.ReleaseMouse();
        host.RunFrames(2);
        Assert.False(picker.Dragging);
        Assert.Equal(4f, picker.Hue, 1);
        var paint = garage.Shown!.Materials.Single().Color;
        Assert.True(paint.B > 200 && paint.R < 60 && paint.G < 60, $"painted {paint}");
    }

    [Fact]
    public void Without_a_mouse_the_keys_or_the_pad_slide_the_paint_panel_and_move_its_knobs_to_paint_the_shown_vehicle()
    {
        var (host, garage, picker) = RedOnThePaintPanel();
        using var _ = host;
        var panel = picker.Panel!;
        Color Paint() => garage.Shown!.Materials.Single().Color;
        // The frame after the release lets the game see the input end before anything is checked.
        void Hold(Action down, Action up, int frames) { down(); host.RunFrames(frames); up(); host.RunFrames(1); }
        void Key_(Key k, int frames) => Hold(() => host.Input.Press(k), () => host.Input.Release(k), frames);
        void Stick(GamepadAxis a, float v, int frames)
        {
            host.Input.GamepadConnected = true;
            Hold(() => host.Input.SetAxis(a, v), () => host.Input.SetAxis(a, 0f), frames);
        }

        // W runs the hue up from red through yellow to green.
        Key_(Key.W, 30);
        // From red, 30 frames should bring the hue near 2, which is green. At the lower bound of
        // 1.5 red is still at half, about 128, hence the limit of 140 below.
        Assert.True(picker.Hue is > 1.5f and < 2.5f, $"hue {picker.Hue}");
        Assert.True(Paint().G > 200 && Paint().R < 140, $"painted {Paint()}");
        // The right stick to the left takes the saturation away: grey.
        Stick(GamepadAxis.RightX, -1f, 120);
        // Exactly 0, because the stick is held for longer than the slide takes and the knob stops
        // at the edge.
        Assert.Equal(0f, picker.Saturation);
        Assert.True(Math.Abs(Paint().R - Paint().G) < 8 && Math.Abs(Paint().G - Paint().B) < 8, $"painted {Paint()}");
        // Down darkens it; the knob stops at the square's edge.
        Key_(Key.Down, 30);
        Assert.True(picker.Value is > 0.5f and < 0.8f, $"value {picker.Value}");
        // Saturation sets the knob's x and value its y, each as a share of the square's size.
        Assert.Equal(new Vector2(0f, picker.Value * NoxColorPicker.GetWidgetSize(picker.satvalGO).Y), picker.satvalKnob!.AnchoredPosition);

        // The tab's key slides the panel out: the knobs rest then; its pad button brings it back.
        Tap(host, Key.P);
        Assert.False(panel.Active);
        float value = picker.Value;
        // The same hold that raises the value once the panel is back must change nothing while it
        // is out.
        Key_(Key.Up, 30);
        Assert.Equal(value, picker.Value);
        host.Input.PressButton(GamepadButton.LeftTrigger);
        host.RunFrames(2);
        host.Input.ReleaseButton(GamepadButton.LeftTrigger);
        host.RunFrames(2);
        Assert.True(panel.Active);
        Key_(Key.Up, 30);
        Assert.True(picker.Value > value);
    }

    [Fact]
    public void The_frame_rate_group_applies_and_stores_its_rate_and_a_stored_name_matching_no_button_falls_back()
    {
        // No button is named 45, so start-up falls back to 30, stores that name and logs a warning
        // with the bad one.
        using var host = FrontEnd(e => e.Store.SetString(FrontEndKeys.SelectedButtonFPS, "45"));
        Assert.Equal("30", host.Engine.Store.GetString(FrontEndKeys.SelectedButtonFPS));
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Message.Contains("\"45\""));
        var group = host.Engine.Find("Quadros")!.GetComponent<ButtonGroup>()!;
        Assert.Equal("30", group.selectedButton!.SceneObject.Name);
        // The selected button is the one that cannot be pressed; clicking 60 moves that state over
        // and frees the first button.
        Assert.False(group.selectedButton.Interactable);
        LobbyWorld.Click(host, "60");
        Assert.Equal(60, host.Engine.Time.TargetFrameRate);
        Assert.Equal("60", host.Engine.Store.GetString(FrontEndKeys.SelectedButtonFPS));
        Assert.True(group.buttons[0]!.Interactable);
        Assert.False(group.buttons[1]!.Interactable);
    }
}
