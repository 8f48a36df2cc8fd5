/*
 * Exercises the wardrobe screen through its keys and through ClothingSystem directly, on a
 * headless front end. Wardrobe optionally seeds the store, starts the scene and opens the screen;
 * the tests then tap keys and compare the worn pieces, the materials' textures and the saved
 * entries. Person[0] is the man and Person[1] the woman, each with their own pieces and saved
 * lists. The later tests go down to meshes and pixels, to show that the chosen textures really
 * land on the visible body.
 */
using System.Numerics;
using Motoca.Game.Clothing;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Garage;

public sealed class ClothingTests
{
    /// <summary>
    /// The before callback runs after configuration but ahead of the scene's start, so entries it
    /// writes are in the store when the clothing is loaded. The host comes back inside a tuple,
    /// which is why each test disposes it through a separate using declaration.
    /// </summary>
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

        // The arrows wrap at both ends: from 0, "-" gives hats.Length - 1, the next "+" gives 0
        // and the one after it gives 1.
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
        // The saved lists hold one number per slot, so hat 1 with nothing else reads "1,0,0", and
        // shirt 5 with trousers 1 reads "5,1".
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
        // A code that matches nothing must leave the faction at 999, the value a first start
        // writes, and must not put on the uniform.
        clothing.SetString!.Text = "errado";
        Tap(host, Key.Y);
        Assert.Equal(999, host.Engine.Store.GetInt(FrontEndKeys.FAC));
        Assert.False(clothing.PM);

        // The number saved is the code's index in FactionCodes, so the code at index 1 stores 1.
        clothing.SetString.Text = ClothingCodes.Default.FactionCodes[1];
        Tap(host, Key.Y);
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.FAC));
        clothing.SetString.Text = ClothingCodes.Default.PoliceCode;
        Tap(host, Key.Y);
        Assert.True(clothing.PM);
        Assert.Equal(1, host.Engine.Store.GetInt(FrontEndKeys.KDWQLSVHY));
        Assert.True(body.Policia!.ActiveSelf);
        Assert.True(body.SelectClothing[ClothingOutfits.Hat].Select[1]!.ActiveSelf); // the hat slot keeps its piece
        // The last shirt texture belongs to the faction: with faction 1 chosen, that entry must be
        // the very object FAC[1].
        Assert.Same(ClothingOutfits.FactionColours.Length > 1 ? body.SetMaterial[0].FAC[1] : null, body.SetMaterial[0].Textures[^1]);
        Tap(host, Key.P);
        Assert.False(clothing.PM);
        Assert.False(body.Policia.ActiveSelf);
    }

    [Fact]
    public void The_body_is_named_in_good_portuguese_and_taking_off_a_uniform_not_worn_says_so()
    {
        var (host, clothing) = Wardrobe();
        using var _ = host;
        string Name() => clothing.Text!.Text;
        Assert.Equal("Homem", Name());
        Tap(host, Key.C);
        Assert.Equal("Mulher", Name());
        Tap(host, Key.C);
        Assert.Equal("Homem", Name());

        // No uniform is worn here, so the key that takes it off has nothing to do and must show
        // the refusal text instead.
        Tap(host, Key.P);
        Assert.Equal(ClothingSystem.NoUniformText, RefusalLine.Of(host.Engine)?.Showing);
        Assert.False(clothing.PM);
    }

    [Fact]
    public void Two_backpack_toggles_show_it_then_restore_the_saved_slot()
    {
        // The middle number is the jacket slot, so "0,2,0" starts the man with jacket piece 2 and
        // nothing chosen in the other slots.
        var (host, clothing) = Wardrobe(e => e.Store.SetString(FrontEndKeys.SavedArray(0), "0,2,0"));
        using var _ = host;
        var body = clothing.Person[0];
        Assert.True(body.SelectClothing[ClothingOutfits.Jacket].Select[2]!.ActiveSelf);
        clothing.Ifoo();
        Assert.True(body.MochilaIfoo!.ActiveSelf);
        // The backpack hides the whole jacket slot, the saved piece included; the second toggle
        // must bring piece 2 back, not leave the slot empty.
        Assert.All(body.SelectClothing[ClothingOutfits.Jacket].Select, o => Assert.False(o!.ActiveSelf));
        clothing.Ifoo();
        Assert.False(body.MochilaIfoo.ActiveSelf);
        Assert.True(body.SelectClothing[ClothingOutfits.Jacket].Select[2]!.ActiveSelf);
    }

    /// <summary>
    /// In "x,,7" the first entry is no number, the second is empty and the third is out of range,
    /// so all three slots fall back to 0 while the valid faction 1 is still read.
    /// </summary>
    [Theory]
    [InlineData(null, "", 999)]
    [InlineData(1, "x,,7", 1)]
    public void A_missing_faction_is_none_and_bad_saved_lists_read_as_no_entries(int? fac, string saved, int expected)
    {
        var (host, clothing) = Wardrobe(e =>
        {
            e.Store.SetString(FrontEndKeys.SavedArray(0), saved);
            // The key is written only when the row has a value, so the null row tests an entry
            // that is absent, not one holding a default.
            if (fac is { } f) e.Store.SetInt(FrontEndKeys.FAC, f);
        });
        using var _ = host;
        Assert.Equal(expected, clothing.FAC);
        Assert.Equal([0, 0, 0], clothing.Person[0].Active); // "7" is beyond the glasses' options
    }

    // The colour a renderer shows at a texture coordinate of its mesh (v from the top, as the meshes give it).
    private static Color Shown(MeshRenderer r, Vector2 uv)
    {
        // The mesh counts v from the top while GetPixel counts rows from the bottom, hence the
        // flip: in a texture 100 pixels high, v = 0.2 reads row 100 - 1 - 20 = 79.
        var t = (Texture2D)r.Material.MainTexture!;
        return t.GetPixel((int)(uv.X * t.Width), t.Height - 1 - (int)(uv.Y * t.Height));
    }

    /// <summary>
    /// Looks among the bone's children for the torso that is active right now, so the result
    /// changes with the body shown. Single throws if no torso, or more than one, is visible on the
    /// bone.
    /// </summary>
    private static MeshRenderer ShownTorso(ClothingSystem c, HumanBone bone)
        => c.GetComponent<HumanoidSkeleton>()!.Bone(bone).Children
            .Single(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith(HumanoidSkeleton.TorsoObjectName, StringComparison.Ordinal))
            .SceneObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void The_textures_reach_the_body_through_its_texture_coordinates_and_a_faction_shirt_carries_its_emblem_on_the_chest()
    {
        var (host, clothing) = Wardrobe(e =>
        {
            e.Store.SetInt(FrontEndKeys.FAC, 2);
            e.Store.SetString(FrontEndKeys.SavedArray(0), "0,0,0");
            e.Store.SetString(FrontEndKeys.SavedArrayTexture(0), "11,2");
        });
        using var _ = host;
        var set = clothing.Person[0].SetMaterial[ClothingOutfits.Shirt];
        // Each vertex needs its own texture coordinate; a mesh with no UVs yields null here and
        // fails as well.
        Assert.All(set.skinnedMeshRenderers, r => Assert.Equal(r!.DrawnMesh.Vertices.Length, r.DrawnMesh.UVs?.Length));
        var chest = ShownTorso(clothing, HumanBone.Chest);
        Assert.Same(set.FAC[2], chest.Material.MainTexture);
        // The vertex at the front of the chest, a third of the way down, reads the emblem's ink; its back the shirt's colour.
        var mesh = chest.DrawnMesh;
        // Takes the vertex nearest to the wanted coordinate, so the test does not depend on one
        // lying exactly there. The front is sought at u = 0.25 and the back at u = 0.75, and the Z
        // check below confirms that the two really lie on opposite sides.
        int front = Enumerable.Range(0, mesh.Vertices.Length).MinBy(i => Vector2.Distance(mesh.UVs![i], new Vector2(0.25f, 0.2f)));
        int back = Enumerable.Range(0, mesh.Vertices.Length).MinBy(i => Vector2.Distance(mesh.UVs![i], new Vector2(0.75f, 0.25f)));
        Assert.True(mesh.Vertices[front].Z > 0.05f && mesh.Vertices[back].Z < -0.05f);
        Assert.Equal(new Color(250, 250, 250), Shown(chest, mesh.UVs![front]));
        Assert.Equal(ClothingOutfits.FactionColours[2], Shown(chest, mesh.UVs[back]));
        // The trousers read stripes and seams too: a texture of more than one colour.
        var trousers = (Texture2D)clothing.Person[0].SetMaterial[ClothingOutfits.Trousers].SetMaterial!.MainTexture!;
        Assert.True(trousers.Pixels.ToArray().Distinct().Count() > 1);
    }

    [Fact]
    public void The_woman_has_a_torso_and_pieces_of_her_own_and_her_hair_follows_her_hat()
    {
        var (host, clothing) = Wardrobe(e => e.Store.SetString(FrontEndKeys.SavedArray(0), "1,2,0"));
        using var _ = host;
        var man = clothing.Person[0];
        // Both meshes are fetched while the man is shown, since ShownTorso would return the
        // woman's after the switch.
        var manChest = ShownTorso(clothing, HumanBone.Chest).DrawnMesh;
        var manHips = ShownTorso(clothing, HumanBone.Hips).DrawnMesh;
        // The jacket wraps the chest (it is no board in front of it) and has a collar.
        var jacket = man.SelectClothing[ClothingOutfits.Jacket].Select[2]!;
        // A jacket is built of several meshes; the one with the longest bounding diagonal is taken
        // as its shell.
        var shell = jacket.GetComponentsInChildren<MeshRenderer>().Select(r => r.DrawnMesh.Bounds).MaxBy(b => (b.max - b.min).LengthSquared());
        // Min against zero keeps only the negative differences, so the result is zero only if the
        // shell is at least as large as the chest on all three axes. A shell 0.1 too thin in Z
        // would give (0, 0, -0.1) and fail.
        Assert.True(Vector3.Min(shell.max - shell.min - (manChest.Bounds.max - manChest.Bounds.min), Vector3.Zero) == Vector3.Zero);
        Assert.NotNull(jacket.Transform.Find("Gola"));

        Tap(host, Key.C); // the woman
        Assert.Equal(1, clothing.PG);
        Assert.False(man.SelectClothing[ClothingOutfits.Hat].Select[1]!.ActiveInHierarchy); // his cap stays on him
        var womanChest = ShownTorso(clothing, HumanBone.Chest).DrawnMesh;
        var womanHips = ShownTorso(clothing, HumanBone.Hips).DrawnMesh;
        Assert.NotSame(manChest, womanChest);
        Assert.True(womanHips.Bounds.max.X > manHips.Bounds.max.X && womanChest.Bounds.max.X < manChest.Bounds.max.X); // wider hips, narrower shoulders

        // Her chest has two material slots (a V neck of skin over the shirt): the shirt set drives slot 1, the skin stays.
        var chestRenderer = ShownTorso(clothing, HumanBone.Chest);
        var shirts = clothing.Person[1].SetMaterial[ClothingOutfits.Shirt];
        // skinnedMeshRenderers and Length are parallel arrays: Length[k] is the material slot that
        // the set drives on renderer k.
        int k = Array.IndexOf(shirts.skinnedMeshRenderers, chestRenderer);
        Assert.Equal((2, 1), (chestRenderer.MaterialCount, shirts.Length[k]));
        Assert.Same(shirts.SetMaterial, chestRenderer.MaterialAt(1));
        Assert.Same(clothing.GetComponent<HumanoidSkeleton>()!.Material(BodyRegion.Skin), chestRenderer.MaterialAt(0));
        Assert.Equal(2, chestRenderer.DrawnMesh.SubMeshCount);
        // A slot the renderer lacks is skipped.
        shirts.Length[k] = 5;
        // Slot 5 does not exist on a renderer with two materials, so Apply must neither throw nor
        // touch the existing ones. The index is put back to 1 afterwards because the steps below
        // dress the same body again.
        var before = (chestRenderer.MaterialAt(0), chestRenderer.MaterialAt(1));
        clothing.Apply();
        Assert.Equal(before, (chestRenderer.MaterialAt(0), chestRenderer.MaterialAt(1)));
        shirts.Length[k] = 1;

        var hair = clothing.Person[1].Complementation.Single()!;
        // Joins the names of all visible hair pieces, so two styles showing at once would give
        // "a,b" and fail the comparison.
        string Hair() => string.Join(",", hair.Roupas.Where(o => o!.ActiveInHierarchy).Select(o => o!.Name));
        Assert.Equal("Rabo de cavalo", Hair());
        Tap(host, Key.E); // the cap
        Assert.Equal("Coque baixo", Hair());
        Tap(host, Key.E); // the helmet
        Assert.Equal("Preso", Hair());
    }

    [Fact]
    public void The_screen_names_the_pieces_worn_and_shows_the_hat_and_police_badges()
    {
        var (host, clothing) = Wardrobe();
        using var _ = host;
        // A badge counts as shown when Find returns it, so the icon of the old hat must stop being
        // found once the new one appears.
        bool Shows(string name) => host.Engine.Find(name) is not null;
        Assert.True(Shows("Icone Sem chapéu"));
        Assert.False(Shows("IconeChapeu"));
        Tap(host, Key.E);
        Assert.True(Shows("Icone Boné"));
        Assert.False(Shows("Icone Sem chapéu"));
        Assert.True(Shows("IconeChapeu"));
        Assert.False(Shows("IconeFarda"));
        clothing.SetString!.Text = ClothingCodes.Default.PoliceCode;
        Tap(host, Key.Y);
        Assert.True(Shows("IconeFarda"));
    }
}
