using Motoca.Game.Clothing;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Garage;

public sealed class ClothingTests
{
    private static (HeadlessHost host, ClothingSystem clothing) Wardrobe(Action<Engine>? before = null)
    {
        var host = new HeadlessHost(e => GameSetup.Configure(e));
        before?.Invoke(host.Engine);
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        host.Input.Tap(Key.Tab); // the lobby's clothing button
        host.RunFrames(2);
        return (host, host.Engine.FindObjectOfType<ClothingSystem>()!);
    }

    private static void Tap(HeadlessHost h, Key key)
    {
        h.Input.Tap(key);
        h.RunFrames(2);
    }

    [Fact]
    public void A_first_start_writes_the_defaults_and_the_arrows_wrap_and_save()
    {
        var (host, clothing) = Wardrobe();
        using var _ = host;
        var store = host.Engine.Store;
        Assert.Equal("0,0,0", store.GetString(FrontEndKeys.SavedArray(0)));
        Assert.Equal("0,0", store.GetString(FrontEndKeys.SavedArrayTexture(1)));
        Assert.Equal(999, store.GetInt(FrontEndKeys.FAC));
        Assert.Equal(0, store.GetInt(FrontEndKeys.KDWQLSVHY));
        Assert.True(host.Engine.Find(WardrobePanel.ScreenName)!.ActiveInHierarchy);

        var hats = clothing.Person[0].SelectClothing[ClothingOutfits.Hat].Select;
        Tap(host, Key.Q); // "-" on option 0: the last
        Assert.Equal(hats.Length - 1, clothing.Person[0].Length[ClothingOutfits.Hat]);
        Assert.True(hats[^1]!.ActiveSelf);
        Tap(host, Key.E); // "+" on the last: option 0
        Tap(host, Key.E);
        Assert.Equal(1, clothing.Person[0].Length[ClothingOutfits.Hat]);
        // On the man the trousers follow the shirt: shirt 5 takes trousers 1, shown as the materials' textures.
        for (int n = 0; n < 5; n++) Tap(host, Key.T);
        var sets = clothing.Person[0].SetMaterial;
        Assert.Equal([5, 1], clothing.Person[0].LengthTexture);
        Assert.Same(sets[0].Textures[5], sets[0].SetMaterial!.MainTexture);
        Assert.Same(sets[1].Textures[1], sets[1].SetMaterial!.MainTexture);
        Tap(host, Key.K);
        Assert.Equal("1,0,0", store.GetString(FrontEndKeys.SavedArray(0)));
        Assert.Equal("5,1", store.GetString(FrontEndKeys.SavedArrayTexture(0)));
    }

    [Fact]
    public void Codes_come_from_the_settings_a_wrong_one_changes_nothing_and_the_police_outfit_keeps_the_other_slots()
    {
        var (host, clothing) = Wardrobe();
        using var _ = host;
        var body = clothing.Person[0];
        Tap(host, Key.E); // a hat
        clothing.SetString!.Text = "errado";
        Tap(host, Key.Y);
        Assert.Equal(999, host.Engine.Store.GetInt(FrontEndKeys.FAC));
        Assert.False(clothing.PM);

        clothing.SetString.Text = ClothingCodes.Default.FactionCodes[1];
        Tap(host, Key.Y);
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.FAC));
        clothing.SetString.Text = ClothingCodes.Default.PoliceCode;
        Tap(host, Key.Y);
        Assert.True(clothing.PM);
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.KDWQLSVHY));
        Assert.True(body.Policia!.ActiveSelf);
        Assert.True(body.SelectClothing[ClothingOutfits.Hat].Select[1]!.ActiveSelf); // the hat slot keeps its piece
        Assert.Same(ClothingOutfits.FactionColours.Length > 1 ? body.SetMaterial[0].FAC[1] : null, body.SetMaterial[0].Textures[^1]);
        Tap(host, Key.P);
        Assert.False(clothing.PM);
        Assert.False(body.Policia.ActiveSelf);
    }

    [Fact]
    public void Two_backpack_toggles_show_it_then_restore_the_saved_slot()
    {
        var (host, clothing) = Wardrobe(e => e.Store.SetString(FrontEndKeys.SavedArray(0), "0,2,0"));
        using var _ = host;
        var body = clothing.Person[0];
        Assert.True(body.SelectClothing[ClothingOutfits.Jacket].Select[2]!.ActiveSelf);
        clothing.Ifoo();
        Assert.True(body.MochilaIfoo!.ActiveSelf);
        Assert.All(body.SelectClothing[ClothingOutfits.Jacket].Select, o => Assert.False(o!.ActiveSelf));
        clothing.Ifoo();
        Assert.False(body.MochilaIfoo.ActiveSelf);
        Assert.True(body.SelectClothing[ClothingOutfits.Jacket].Select[2]!.ActiveSelf);
    }

    [Theory]
    [InlineData(null, "", 999)]
    [InlineData(1, "x,,7", 1)]
    public void A_missing_faction_is_none_and_bad_saved_lists_read_as_no_entries(int? fac, string saved, int expected)
    {
        var (host, clothing) = Wardrobe(e =>
        {
            e.Store.SetString(FrontEndKeys.SavedArray(0), saved);
            if (fac is { } f) e.Store.SetInt(FrontEndKeys.FAC, f);
        });
        using var _ = host;
        Assert.Equal(expected, clothing.FAC);
        Assert.Equal([0, 0, 0], clothing.Person[0].Active); // "7" is beyond the glasses' options
    }
}
