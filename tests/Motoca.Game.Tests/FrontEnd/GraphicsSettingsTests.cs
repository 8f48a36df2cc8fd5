/*
 * Runs the graphics, volume, material and level-of-detail code in headless hosts and reads the
 * outcome from the render settings, the mixer, the scene objects and the stored keys. The first
 * class works the settings screen by key taps or calls its component directly; the second covers
 * sound, material merging and coarse meshes. Input and start-up work happen in frames, so the
 * tests run some frames between an action and its check. A restart is played by disposing one host
 * and opening another on the same data directory, in that order.
 */
using Motoca.Game.FrontEnd;
using Motoca.Game.Scenes;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.Storage;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.FrontEnd;

public sealed class GraphicsSettingsTests
{
    /// <summary>
    /// The before callback runs after the host is made and before the scene starts, so it can
    /// prepare engine state that the scene then finds. The caller owns the returned host and
    /// disposes it.
    /// </summary>
    private static HeadlessHost FrontEnd(string? dataDir = null, Action<Engine>? before = null)
    {
        var host = new HeadlessHost(e => GameSetup.Configure(e), dataDir);
        before?.Invoke(host.Engine);
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// The render world is created if it does not exist yet, so this also works on a host started
    /// without a game scene.
    /// </summary>
    private static RenderSettings Settings(HeadlessHost h) => h.Engine.GetOrAddRenderWorld().Settings;

    /// <summary>
    /// The frames after the tap let the press be read and its effect applied before the caller
    /// checks anything.
    /// </summary>
    private static void Tap(HeadlessHost h, Key key)
    {
        h.Input.Tap(key);
        h.RunFrames(2);
    }

    [Fact]
    public void A_first_start_records_the_native_size_stores_the_switches_off_and_applies_the_default_steps()
    {
        using var host = FrontEnd();
        var store = host.Engine.Store;
        Assert.Equal((host.Engine.Input.ScreenWidth, host.Engine.Input.ScreenHeight), (store.GetInt(FrontEndKeys.NativeWidth), store.GetInt(FrontEndKeys.NativeHeight)));
        // The fallback of -1 tells a stored 0 from a missing key; with a fallback of 0 the check
        // would pass even if nothing had been written.
        Assert.Equal(0, store.GetInt(FrontEndKeys.ForceTexture, -1));
        foreach (var (action, _) in SettingsPanel.Effects) Assert.Equal(0, store.GetInt(action.Name, -1));
        var s = Settings(host);
        // These are shadow step 2, resolution step 4 and texture step 3. The quality level is one
        // below the texture step, so step 3 gives 2.
        Assert.Equal((ShadowResolution.Medium, 10f, 1f, 2, false), (s.ShadowResolution, s.ShadowDistance, s.RenderScale, s.QualityLevel, s.ForceAnisotropic));
        // The menu keeps its vignette (no stored switch asks otherwise once the key names it: it is stored off here).
        Assert.False(s.PostProcessing.IsActive(PostProcessProfile.Vignette));
    }

    [Fact]
    public void A_stored_shadow_step_is_kept_over_the_first_start_default()
    {
        string dir = Directory.CreateTempSubdirectory("motoca-gfx-").FullName;
        // A store of its own writes the step before the host exists, as an earlier run would have
        // left it. Step 1 means low shadows at distance 0, which cannot be confused with the
        // default of medium at 10.
        var disk = new SettingsStore(Path.Combine(dir, "settings.json"), new Log { ToConsole = false });
        disk.SetInt(FrontEndKeys.VSombra, 1);
        disk.Save();
        using var host = FrontEnd(dir);
        Assert.Equal((ShadowResolution.Low, 0f), (Settings(host).ShadowResolution, Settings(host).ShadowDistance));
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.VSombra));
    }

    [Fact]
    public void The_screens_keys_change_store_and_apply_every_option_and_a_restart_applies_them_again()
    {
        string dir = Directory.CreateTempSubdirectory("motoca-gfx-").FullName;
        using (var host = FrontEnd(dir))
        {
            host.Engine.Time.TargetFrameRate = 60;
            Tap(host, Key.O);
            Assert.True(host.Engine.Find("Ajustes")!.ActiveInHierarchy);
            // Each press moves its option one step on, and past the last step it wraps: resolution
            // goes from 4, the full size, to 1, which is scale 0.35.
            Tap(host, Key.Digit1); // shadows 2 -> 3
            Tap(host, Key.Digit2); // resolution 4 -> 1
            Tap(host, Key.Digit3); // textures 3 -> 4
            Tap(host, Key.Digit4); // anisotropic on
            Tap(host, Key.Digit5); // vignette on
            var s = Settings(host);
            Assert.Equal((ShadowResolution.High, 20f, 0.35f, 3, true), (s.ShadowResolution, s.ShadowDistance, s.RenderScale, s.QualityLevel, s.ForceAnisotropic));
            Assert.True(s.PostProcessing.IsActive(PostProcessProfile.Vignette));
            // Each effect has its own switch, so turning the vignette on must not bring other
            // effects with it.
            Assert.False(s.PostProcessing.IsActive(PostProcessProfile.ColorAdjustments));
            Assert.Equal(60, host.Engine.Time.TargetFrameRate); // a texture change leaves the player's frame rate
            // The option setters write the file at once.
            var disk = new SettingsStore(Path.Combine(dir, "settings.json"), new Log { ToConsole = false });
            Assert.Equal((3, 1, 4), (disk.GetInt(FrontEndKeys.VSombra), disk.GetInt(FrontEndKeys.VResolucao), disk.GetInt(FrontEndKeys.VTextura)));
            host.Engine.Store.Save();
        }
        // Nothing is tapped in this run, so the values below can only come from the file. The
        // render world is made before the scene here, so the stored options must also reach a
        // world that already exists.
        using (var again = FrontEnd(dir, e => e.GetOrAddRenderWorld()))
        {
            var s = Settings(again);
            Assert.Equal((ShadowResolution.High, 20f, 0.35f, 3, true), (s.ShadowResolution, s.ShadowDistance, s.RenderScale, s.QualityLevel, s.ForceAnisotropic));
            Assert.True(s.PostProcessing.IsActive(PostProcessProfile.Vignette));
            // The screen's own switch has to show the stored state as well, not just the renderer.
            Assert.True(again.Engine.FindObjectOfType<AjustsGraficos>()!.toggles[0]!.IsOn);
        }
    }

    [Fact]
    public void The_volume_rows_keep_their_level_over_a_trip_to_the_city_and_a_restart_and_the_sound_follows()
    {
        string dir = Directory.CreateTempSubdirectory("motoca-vol-").FullName;
        // Finds a row's slider by its action name plus "Slider". Inactive objects are included
        // because rows are also read before the panel is opened, and Single fails on a missing or
        // a doubled row.
        static float Row(HeadlessHost h, Motoca.Game.Controls.GameAction row)
            => h.Engine.FindObjectsOfType<Slider>(includeInactive: true).Single(s => s.SceneObject.Name == row.Name + "Slider").Value;
        static void Heard(HeadlessHost h, float master, float music)
        {
            var mixer = GameMixer.Get(h.Engine);
            Assert.True(mixer.GetFloat("MasterVolume", out float m));
            Assert.True(mixer.GetFloat("MusicVolume", out float u));
            // The expected levels go through the game's own Decibels, so this checks that the
            // right level arrives; the numbers of the conversion itself are pinned in the slider
            // theory of AudioAndDetailTests.
            Assert.Equal((AudioControl.Decibels(master), AudioControl.Decibels(music)), (m, u));
        }
        var general = Motoca.Game.Controls.GameBindings.VolumeGeral;
        var music = Motoca.Game.Controls.GameBindings.VolumeMusica;
        using (var host = FrontEnd(dir))
        {
            host.Engine.Store.SetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, Motoca.Game.Controls.ControlsKeys.TutorialWritten);
            Tap(host, Key.O);
            Tap(host, Key.Digit7); // 1 -> 0.75
            // The pad button is pressed and released by hand, with frames between, so that both
            // changes are seen; left down, it would stay held during the later steps.
            host.Input.PressButton(GamepadButton.LeftTrigger); // the music row's pad button: 1 -> 0.75
            host.RunFrames(2);
            host.Input.ReleaseButton(GamepadButton.LeftTrigger);
            host.RunFrames(2);
            Tap(host, Key.Digit8); // 0.75 -> 0.5
            Heard(host, 0.75f, 0.5f);
            host.LoadAndWait(WorldScene.Name);
            host.RunFrames(5);
            Heard(host, 0.75f, 0.5f);
            host.LoadAndWait(FrontEndScene.Name);
            host.RunFrames(3);
            // Read before O is tapped, so the rows must get their levels back when the scene
            // starts and not only when the panel is opened.
            Assert.Equal((0.75f, 0.5f), (Row(host, general), Row(host, music)));
            Tap(host, Key.O);
            Tap(host, Key.Digit7); // on from where it was: 0.75 -> 0.5
            Assert.Equal(0.5f, Row(host, general));
        }
        using (var again = FrontEnd(dir))
        {
            // The last tap was on the general row after the trip, so 0.5 there shows that the
            // newest level was saved, not the 0.75 heard in the city.
            Assert.Equal((0.5f, 0.5f), (Row(again, general), Row(again, music)));
            Heard(again, 0.5f, 0.5f);
        }
    }

    /// <summary>
    /// Steps count from 1. Step 1 is 0.35, so 1080 x 2400 gives 378 x 840; step 2 is 0.5; step 3 is
    /// 0.75, so 1280 x 720 gives 960 x 540.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1, 378, 840)]
    [InlineData(1081, 2400, 2, 540, 1200)] // 540.5 goes to the even 540
    [InlineData(1280, 720, 3, 960, 540)]
    public void The_resolution_step_scales_the_native_size_without_touching_the_window(int nw, int nh, int step, int w, int h)
    {
        using var host = new HeadlessHost();
        host.Start();
        var g = host.Engine.CreateObject("Graficos").AddComponent<AjustsGraficos>();
        g.nativeWidth = nw;
        g.nativeHeight = nh;
        g.DefinirValorResolução(step);
        Assert.Equal((w, h), g.RenderSize);
        Assert.Equal(AjustsGraficos.ResolutionSteps[step - 1], Settings(host).RenderScale);
        // The native size set above is only what the scale is applied to; the window keeps its own
        // 1280 x 720.
        Assert.Equal((1280, 720), (host.Engine.Input.ScreenWidth, host.Engine.Input.ScreenHeight));
    }

    /// <summary>
    /// 0 lies just below the first step and 5 just above the last.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_step_out_of_range_stores_and_changes_nothing(int value)
    {
        using var host = new HeadlessHost();
        host.Start();
        var g = host.Engine.CreateObject("Graficos").AddComponent<AjustsGraficos>();
        g.DefinirValorSombra(value);
        g.DefinirValorResolução(value);
        g.DefinirValorTextura(value);
        var store = host.Engine.Store;
        // A refused step must not be stored either, or the next start would read it back as the
        // player's choice.
        Assert.False(store.HasKey(FrontEndKeys.VSombra) || store.HasKey(FrontEndKeys.VResolucao) || store.HasKey(FrontEndKeys.VTextura));
        var s = Settings(host);
        Assert.Equal((10f, 1f, 2), (s.ShadowDistance, s.RenderScale, s.QualityLevel));
    }

    [Fact]
    public void The_world_switches_the_menus_vignette_off_only_the_first_one()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        var profile = host.Engine.GetOrAddRenderWorld().Settings.PostProcessing;
        // An extra active vignette is put in the profile, so the result can show whether the world
        // switches off one entry or every entry of that type.
        profile.Effects.Add(new PostEffect(PostProcessProfile.Vignette, true));
        profile.SetActive(PostProcessProfile.Vignette, true);
        host.Start(WorldScene.Name);
        host.RunFrames(3);
        Assert.Equal([false, true], profile.Effects.Where(e => e.TypeName == PostProcessProfile.Vignette).Select(e => e.Active));
    }
}

/// <summary>
/// Covers how volume sliders scale sources, how equal materials are merged and how distant objects
/// get coarser, on small hand-built scenes first and then on the real city.
/// </summary>
public sealed class AudioAndDetailTests
{
    /// <summary>
    /// Builds one source without a group, which follows the master slider, one in the music group,
    /// and one whose tag both controls leave out. Each has a different designed volume, so a mix-up
    /// shows in the numbers. The host comes back inside a tuple, so the caller has to put it in a
    /// using of its own.
    /// </summary>
    private static (HeadlessHost host, Slider master, Slider music, AudioSource loud, AudioSource song, AudioSource excepted) Sounds()
    {
        var host = new HeadlessHost();
        host.Start();
        var e = host.Engine;
        var mixer = GameMixer.Get(e);
        AudioSource Source(string name, float volume, AudioMixerGroup? group, string tag = "Untagged")
        {
            var o = e.CreateObject(name);
            o.Tag = tag;
            var s = o.AddComponent<AudioSource>();
            s.Volume = volume;
            s.OutputGroup = group;
            return s;
        }
        var loud = Source("Motor", 0.8f, null);
        var song = Source("Radio", 0.4f, mixer.FindGroup(GameMixer.Music));
        var excepted = Source("Aviso", 0.3f, null, "Player");
        Slider Control(string group)
        {
            var o = e.CreateObject(group);
            o.AddComponent<RectTransform>();
            var slider = o.AddComponent<Slider>();
            // The slider is set to full silently and before its AudioControl is added, so the
            // first change the control hears is one made by a test.
            slider.SetValueWithoutNotify(1f);
            var c = o.AddComponent<AudioControl>();
            c.exceptionTags.Add("Player");
            c.audioGroup = group;
            c.volumeSlider = slider;
            return slider;
        }
        var master = Control(GameMixer.Master);
        var music = Control(GameMixer.Music);
        // One frame lets the controls start while the sources still have their designed volumes.
        host.RunFrames(1);
        return (host, master, music, loud, song, excepted);
    }

    /// <summary>
    /// The level is 20 * log10(v): 0.5 gives -6.0206 dB and 1 gives 0. At 0 the logarithm has no
    /// finite value, hence the floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, AudioMixer.MinDecibels)] // silence is the mixer's floor, not minus infinity
    public void A_volume_slider_sets_its_group_in_decibels_and_scales_its_sources_from_their_designed_volume(float v, float db)
    {
        var (host, master, music, loud, song, excepted) = Sounds();
        using var _ = host;
        Assert.Equal((1f, 1f, 0.3f), (loud.Volume, song.Volume, excepted.Volume)); // full until the slider first moves
        // Going through 0.3 first makes the case v = 1 a real change. It also shows that scaling
        // starts from the designed volume: at 0.5 the 0.8 source must reach 0.4, whereas scaling
        // its current 0.24 would give 0.12.
        master.Value = 0.3f;
        music.Value = 0.3f;
        master.Value = v;
        music.Value = v;
        var mixer = GameMixer.Get(host.Engine);
        Assert.True(mixer.GetFloat("MasterVolume", out float got));
        Assert.Equal(db, got, 3);
        Assert.True(mixer.GetFloat("MusicVolume", out got));
        Assert.Equal(db, got, 3);
        Assert.Equal(0.8f * v, loud.Volume, 4);
        Assert.Equal(0.4f * v, song.Volume, 4);
        Assert.Equal(0.3f, excepted.Volume);
    }

    [Fact]
    public void Two_sliders_keep_each_others_sources_and_designed_volumes()
    {
        var (host, master, music, loud, song, _) = Sounds();
        using var __ = host;
        master.Value = 0.5f;
        music.Value = 0.25f;
        master.Value = 1f;
        // The master's moves take the first source from 0.8 to 0.4 and back to 0.8. The song
        // follows only its own slider, 0.4 * 0.25 = 0.1, and is not reset by the master's return
        // to full.
        Assert.Equal((0.8f, 0.1f), (loud.Volume, song.Volume));
    }

    [Fact]
    public void Equal_materials_sharing_a_texture_merge_and_a_different_or_hidden_ones_material_stays_usable()
    {
        using var host = new HeadlessHost();
        host.Start();
        var tex = new Texture2D(4, 4);
        MeshRenderer R(string name, Color c, bool hidden = false)
        {
            var o = host.Engine.CreateObject(name);
            var r = o.AddComponent<MeshRenderer>();
            // All the materials differ in name and share one texture, so a merge cannot depend on
            // the name and the blue one is kept apart by its colour alone.
            r.Material = new Material(name, c) { MainTexture = tex };
            if (hidden) o.SetActive(false);
            return r;
        }
        var a = R("a", Color.Red);
        var b = R("b", Color.Red);
        var blue = R("azul", Color.Blue);
        var hidden = R("oculto", Color.Red, hidden: true);
        host.Engine.CreateObject("Merger").AddComponent<RemoveDuplicateMaterials>();
        host.RunFrames(2);
        Assert.Same(a.Material, b.Material);
        Assert.Same(a.Material, hidden.Material); // a hidden renderer shares the kept material, never a dropped one
        Assert.NotSame(a.Material, blue.Material);
        Assert.Equal(Color.Blue, blue.Material.Color);
        b.Material.Floats["_Glow"] = 1f;
        // Three equal red materials leave one kept and two merged away; blue does not count.
        Assert.Equal(2, host.Engine.FindObjectOfType<RemoveDuplicateMaterials>(includeInactive: true)!.Merged);
    }

    /// <summary>
    /// Degradation is 0 up to and including distance 10, and has reached its cap of 0.5 by 20, so
    /// 40 gives the same result.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(20f, 0.5f, 5f)] // 1024 pixels: 11 mipmaps
    [InlineData(40f, 0.5f, 5f)]
    public void Level_of_detail_grows_past_the_threshold_and_picks_a_coarser_mipmap(float distance, float t, float level)
    {
        using var host = new HeadlessHost();
        host.Start();
        var cam = host.Engine.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var obj = host.Engine.CreateObject("Casa");
        // The camera stays at the origin, so the object's Z is its distance.
        obj.Transform.Position = new System.Numerics.Vector3(0, 0, distance);
        var r = obj.AddComponent<MeshRenderer>();
        var tex = new Texture2D(1024, 16);
        r.Material = new Material("casa", Color.White) { MainTexture = tex };
        var lod = obj.AddComponent<LODController>();
        lod.renderers = [r];
        host.RunFrames(2);
        // The longer side decides: 1024 halves ten times down to 1, which with the full size makes
        // 11 levels.
        Assert.Equal(11, tex.MipmapCount);
        Assert.Equal(t, lod.Degradation(distance), 4);
        Assert.Equal(level, r.Material.Floats[LODController.MipmapProperty]);
        Assert.Equal(t > 0 ? "LOD Mesh" : lod._originalMeshes[0]!.Name, r.DrawnMesh.Name);
    }

    [Fact]
    public void The_lobbys_music_slider_reaches_the_citys_music_and_leaves_its_other_sounds()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e, new GameOptions()));
        host.Engine.Store.SetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, Motoca.Game.Controls.ControlsKeys.TutorialWritten);
        host.Start(FrontEndScene.Name);
        host.RunFrames(3);
        // Value is set, not SetValueWithoutNotify, so the slider's listeners run as they would for
        // a player's move.
        host.Engine.FindObjectsOfType<Slider>(includeInactive: true).Single(s => s.SceneObject.Name == Motoca.Game.Controls.GameBindings.VolumeMusica.Name + "Slider").Value = 0.25f;
        host.LoadAndWait(WorldScene.Name);
        host.RunFrames(5);
        var music = GameMixer.MusicGroup(host.Engine);
        Assert.Equal(0.25f, music.Gain, 3);
        var player = host.Engine.FindObjectOfType<Motoca.Game.Music.MusicPlayer>(includeInactive: true)!.audioSource!;
        Assert.Same(music, player.OutputGroup);
        Assert.All(host.Engine.FindObjectsOfType<Motoca.Game.Music.SelectMusicPlayer>(includeInactive: true), m => Assert.Same(music, m.audioSource!.OutputGroup));
        // The bike's engine and the guns stay on the master alone.
        Assert.DoesNotContain(host.Engine.FindObjectsOfType<AudioSource>(includeInactive: true), s => s.OutputGroup == music && s != player
            && s.GetComponent<Motoca.Game.Music.SelectMusicPlayer>() is null);
    }

    [Fact]
    public void The_citys_blocks_turn_coarse_past_half_the_far_distance_with_joined_corners_and_no_rebuild_while_the_view_holds()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e, new GameOptions()));
        host.Engine.Store.SetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, Motoca.Game.Controls.ControlsKeys.TutorialWritten);
        host.Start(WorldScene.Name);
        host.RunFrames(3);
        var eye = host.Engine.GetOrAddRenderWorld().MainCamera!.Transform.Position;
        var blocks = host.Engine.FindObjectsOfType<LODController>().ToArray();
        // One controller is expected for each chunk that has a far mesh; chunks without one get
        // none.
        Assert.Equal(WorldScene.Geometry.Chunks.Count(c => c.Far is not null), blocks.Length);
        // Every block's working copy is made with it, so a block first seen far off builds nothing.
        Assert.All(blocks, b => Assert.Equal(b.renderers[0]!.FarMesh!.Vertices.Length, b.WorkingCopy(0)!.Vertices.Length));
        float Distance(LODController l) => System.Numerics.Vector3.Distance(eye, l.Transform.Position);
        var near = blocks.MinBy(Distance)!;
        // The 30 units past half the far distance keep the chosen block clear of the switching
        // point, and MinBy takes the nearest block beyond it.
        var far = blocks.Where(b => Distance(b) > CityBuilder.FarDistance / 2f + 30f).MinBy(Distance)!;
        var nearRenderer = near.renderers[0]!;
        var farRenderer = far.renderers[0]!;
        Assert.Same(near._originalMeshes[0], nearRenderer.DrawnMesh);
        var coarse = farRenderer.DrawnMesh;
        Assert.Equal("LOD Mesh", coarse.Name);
        // The renderer draws the working copy itself, so the far mesh stays as the unmoved source
        // for the comparisons below.
        Assert.Same(far.WorkingCopy(0), coarse);
        var source = farRenderer.FarMesh!;
        Assert.Equal(source.Vertices.Length, coarse.Vertices.Length);
        // The same triangles in the same order: the view may leave out the same pieces of it.
        Assert.Equal(source.Pieces, coarse.Pieces);
        // Corners that faces share in the block move together, so no face comes apart.
        var first = new Dictionary<System.Numerics.Vector3, int>();
        for (int k = 0; k < source.Vertices.Length; k++)
        {
            // The dictionary keeps the first index at each source position. If vertices 4 and 9
            // share a position, 4 is stored and 9 must then have the same coarse position as 4.
            if (!first.TryAdd(source.Vertices[k], k)) Assert.Equal(coarse.Vertices[first[source.Vertices[k]]], coarse.Vertices[k]);
            // No vertex may move further than LodLoss; the extra thousandth allows for float
            // rounding.
            Assert.True(System.Numerics.Vector3.Distance(source.Vertices[k], coarse.Vertices[k]) <= WorldScene.LodLoss + 1e-3f);
        }
        // The count is taken once the first frames have done their work; with the camera still, 20
        // more frames must add nothing.
        int rebuilds = blocks.Sum(b => b.Rebuilds);
        host.RunFrames(20);
        Assert.Equal(rebuilds, blocks.Sum(b => b.Rebuilds));
    }
}
