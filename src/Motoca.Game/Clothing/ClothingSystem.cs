using System.Globalization;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Clothing;

/// <summary>The clothing screen's codes (from <c>clothing.json</c>): the police access code and the faction codes.</summary>
public sealed record ClothingCodes
{
    /// <summary>The police access code.</summary>
    public string PoliceCode { get; init; } = "";

    /// <summary>The faction codes; the index of a matching code is the faction.</summary>
    public string[] FactionCodes { get; init; } = [];

    /// <summary>The codes read from the embedded file (once).</summary>
    public static ClothingCodes Default => LazyDefault.Value;

    private static readonly Lazy<ClothingCodes> LazyDefault = new(() => ContentFiles.Read<ClothingCodes>("clothing.json"));
}

/// <summary>
/// Dresses a character: the body (man or woman), one option per clothing slot, one texture per texture set, a
/// faction emblem, the police outfit and the delivery backpack. On the clothing screen (no network view) the
/// player steps through the choices and saves them; in the game world the saved choice is loaded and, online, the
/// owner's copy sends it to every copy with the buffered "LengthOn", which the others accept only from that owner.
/// </summary>
public sealed class ClothingSystem : Component
{
    /// <summary>No faction.</summary>
    public const int NoFaction = FrontEndKeys.FACFirstRun;

    /// <summary>Where the player types a faction code or the police access code.</summary>
    public InputField? SetString;

    /// <summary>The player's network view; empty on the clothing screen and offline.</summary>
    public NetworkView? NetView;

    /// <summary>Shows "Homem" or "Mulher".</summary>
    public Label? Text;

    /// <summary>The faction codes (a setting).</summary>
    public string[] Senhas = ClothingCodes.Default.FactionCodes;

    /// <summary>The police access code (a setting).</summary>
    public string PoliceCode = ClothingCodes.Default.PoliceCode;

    /// <summary>The faction index; 999 none.</summary>
    public int FAC = NoFaction;

    /// <summary>One outfit definition per body: 0 man, 1 woman.</summary>
    public P[] Person = [];

    /// <summary>The police outfit is on.</summary>
    public bool PM;

    /// <summary>The chosen body.</summary>
    public int PG;

    /// <summary>Raised after every apply (the screen's icons follow it).</summary>
    public event Action? Applied;

    private bool Networked => NetView is { IsAlive: true, ViewId: not 0 } && OnlinePlay.IsConnected(Engine);

    private bool IsOwnerCopy => !Networked || NetView!.IsMine;

    private P? Body => PG >= 0 && PG < Person.Length ? Person[PG] : null;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!IsOwnerCopy) return; // another player's copy: its look comes from its owner's "LengthOn"
        // The stored body's list marks the first run done (the body index itself is loaded only below).
        if (!Engine.Store.HasKey(FrontEndKeys.SavedArray(Math.Max(0, Engine.Store.GetInt(FrontEndKeys.Character))))) Salvar();
        Load();
    }

    /// <summary>Stores the faction, the police flag and every body's choices, then saves at once.</summary>
    public void Salvar()
    {
        var store = Engine.Store;
        store.SetInt(FrontEndKeys.FAC, FAC);
        store.SetInt(FrontEndKeys.KDWQLSVHY, PM ? 1 : 0);
        for (int n = 0; n < Person.Length; n++)
        {
            store.SetString(FrontEndKeys.SavedArray(n), Join(Person[n].Length));
            store.SetString(FrontEndKeys.SavedArrayTexture(n), Join(Person[n].LengthTexture));
        }
        store.Save();
    }

    /// <summary>Loads the saved choice; offline it is shown, online the owner's copy sends it to every copy.</summary>
    public void Load()
    {
        if (!IsOwnerCopy) return; // only this device's own player reads this device's store
        var store = Engine.Store;
        PG = Math.Clamp(store.GetInt(FrontEndKeys.Character), 0, Math.Max(0, Person.Length - 1));
        FAC = store.GetInt(FrontEndKeys.FAC, NoFaction);
        PM = store.GetInt(FrontEndKeys.KDWQLSVHY) != 0;
        ShowName();
        if (Body is not { } body) return;
        if (body.Active.Length > 0)
        {
            Split(store.GetString(FrontEndKeys.SavedArray(PG)), body.Active, body.Length);
            Split(store.GetString(FrontEndKeys.SavedArrayTexture(PG)), body.ActiveTexture, body.LengthTexture);
            InRange(body);
        }
        body.Yav?.SetActive(false);
        if (!Networked) Apply();
        else RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.LengthOn, PG, FAC, PM, body.Active, body.Length, body.ActiveTexture, body.LengthTexture);
    }

    /// <summary>The owner's outfit: accepted only from the view's owner, with each value checked against this character's outfit.</summary>
    [RemoteCall]
    public void LengthOn(int body, int faction, bool police, int[] active, int[] length, int[] activeTexture, int[] lengthTexture, RemoteCallInfo info)
    {
        if (info.SenderActor != info.View.OwnerActorNumber)
        {
            Log.Warning($"{this}: an outfit from actor {info.SenderActor}, who does not own this player; dropped.");
            return;
        }
        if (body < 0 || body >= Person.Length || (faction != NoFaction && (faction < 0 || faction >= Senhas.Length)))
        {
            Log.Warning($"{this}: an outfit for body {body} and faction {faction} from actor {info.SenderActor} does not fit this character; dropped.");
            return;
        }
        var p = Person[body];
        Copy(active, p.Active);
        Copy(length, p.Length);
        Copy(activeTexture, p.ActiveTexture);
        Copy(lengthTexture, p.LengthTexture);
        InRange(p);
        PG = body;
        FAC = faction;
        PM = police;
        Apply();
    }

    /// <summary>Shows the active choices of the chosen body.</summary>
    public void Apply()
    {
        if (Body is not { } body) return;
        foreach (var c in body.Complementation) c?.SceneObject.SetActive(false);
        ShowTextures(body, body.ActiveTexture);
        ShowBodies();
        ShowPolice(body);
        ShowSlots(body, body.Active);
        body.Yav?.SetActive(true);
        Applied?.Invoke();
    }

    /// <summary>A slot's arrows on the clothing screen: "-,body,slot" or "+,body,slot". Nothing is stored or sent.</summary>
    public void Button(string command)
    {
        var f = command.Split(',');
        if (!Parse(f, out var body)) return;
        if (f.Length == 3)
        {
            bool parsed = int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int slot);
            if (!parsed) slot = 0;
            if (slot >= 0 && slot < body.Length.Length && slot < body.SelectClothing.Length)
            {
                if (parsed) body.Length[slot] += f[0] == "-" ? -1 : f[0] == "+" ? 1 : 0;
                body.Length[slot] = Wrap(body.Length[slot], body.SelectClothing[slot].Select.Length);
            }
        }
        foreach (var c in body.Complementation) c?.SceneObject.SetActive(false);
        ShowPolice(body);
        ShowSlots(body, body.Length);
        body.Yav?.SetActive(true);
        Applied?.Invoke();
    }

    /// <summary>A texture set's arrows on the clothing screen: "-,body,set" or "+,body,set".</summary>
    public void ButtonTexturaMan(string command)
    {
        var f = command.Split(',');
        if (!Parse(f, out var body) || f.Length != 3) return;
        bool parsed = int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int set);
        if (!parsed) set = 0;
        if (set < 0 || set >= body.LengthTexture.Length || set >= body.SetMaterial.Length) return;
        if (parsed) body.LengthTexture[set] += f[0] == "-" ? -1 : f[0] == "+" ? 1 : 0;
        body.LengthTexture[set] = Wrap(body.LengthTexture[set], body.SetMaterial[set].Textures.Length);
        // On the man the trousers follow the shirt: four shirts to a pair.
        if (PG == 0 && body.LengthTexture.Length > 1 && body.LengthTexture[0] is >= 0 and <= 11) body.LengthTexture[1] = body.LengthTexture[0] / 4;
        ShowTextures(body, body.LengthTexture);
        Applied?.Invoke();
    }

    /// <summary>Switches between the man and the woman, stores the choice and loads that body's saved outfit.</summary>
    public void SelectCharacter()
    {
        PG = PG == 0 ? 1 : 0;
        ShowName();
        ShowBodies();
        Engine.Store.SetInt(FrontEndKeys.Character, PG);
        Load();
    }

    /// <summary>What a code that is neither a faction's nor the police's says.</summary>
    public const string WrongCodeText = "Código inválido.";

    /// <summary>Applies the typed code: a faction code stores its faction; the police access code puts the police outfit on.</summary>
    public void Command()
    {
        string typed = SetString?.Text ?? "";
        int match = Array.FindIndex(Senhas, s => s.Length > 0 && s == typed);
        if (match >= 0) FAC = match;
        Engine.Store.SetInt(FrontEndKeys.FAC, FAC);
        if (PoliceCode.Length > 0 && typed == PoliceCode)
        {
            PM = true;
            Engine.Store.SetInt(FrontEndKeys.KDWQLSVHY, 1);
            Apply();
        }
        else if (match < 0) RefusalLine.Say(Engine, WrongCodeText);
    }

    /// <summary>What taking the police outfit off says when it is not on.</summary>
    public const string NoUniformText = "Você não está de farda.";

    /// <summary>Takes the police outfit off.</summary>
    public void App()
    {
        if (!PM)
        {
            RefusalLine.Say(Engine, NoUniformText);
            return;
        }
        PM = false;
        Engine.Store.SetInt(FrontEndKeys.KDWQLSVHY, 0);
        Apply();
    }

    /// <summary>The delivery backpack (the HUD's button): toggled on every copy, late joiners included.</summary>
    public void Ifoo()
    {
        if (Networked)
        {
            if (NetView!.IsMine) RemoteCallCatalogue.Send(NetView, RemoteCallCatalogue.ApplyIfoo);
        }
        else ApplyIfoo();
    }

    /// <summary>The owner's backpack toggle.</summary>
    [RemoteCall]
    public void ApplyIfoo(RemoteCallInfo info)
    {
        if (info.SenderActor != info.View.OwnerActorNumber)
        {
            Log.Warning($"{this}: a backpack toggle from actor {info.SenderActor}, who does not own this player; dropped.");
            return;
        }
        ApplyIfoo();
    }

    /// <summary>Shows the backpack (hiding the slot it covers), or hides it and restores the saved slot.</summary>
    public void ApplyIfoo()
    {
        if (Body is not { } body) return;
        if (body.If >= 0 && body.If < body.SelectClothing.Length)
            foreach (var o in body.SelectClothing[body.If].Select) o?.SetActive(false);
        if (body.MochilaIfoo is not { } bag) return;
        if (!bag.ActiveSelf) bag.SetActive(true);
        else
        {
            bag.SetActive(false);
            if (IsOwnerCopy) Load();
        }
    }

    // ---- Showing ----------------------------------------------------------------------------------------------------

    private void ShowName()
    {
        if (Text is not null) Text.Text = PG == 0 ? "Homem" : "Mulher";
    }

    private void ShowBodies()
    {
        for (int n = 0; n < Person.Length; n++)
            foreach (var o in Person[n].Character) o?.SetActive(n == PG);
    }

    private void ShowPolice(P body)
    {
        if (body.Policia is null) return;
        body.Policia.SetActive(PM);
        body.Personagem?.SetActive(!PM);
    }

    private void ShowSlots(P body, int[] choice)
    {
        for (int j = 0; j < choice.Length && j < body.SelectClothing.Length; j++)
        {
            var slot = body.SelectClothing[j];
            if (PM && !slot.PM) continue;
            for (int k = 0; k < slot.Select.Length; k++) slot.Select[k]?.SetActive(k == choice[j]);
        }
    }

    private void ShowTextures(P body, int[] choice)
    {
        for (int s = 0; s < body.SetMaterial.Length; s++)
        {
            var set = body.SetMaterial[s];
            if (set.SetMaterial is not { } material) continue;
            // Renderer k takes the set's material in the slot the set names for it; a slot it lacks is skipped.
            for (int k = 0; k < set.skinnedMeshRenderers.Length; k++)
                if (set.skinnedMeshRenderers[k] is { IsAlive: true } r) r.SetMaterial(k < set.Length.Length ? set.Length[k] : 0, material);
            if (set.Null is not null && FAC != NoFaction && FAC >= 0 && FAC < set.FAC.Length && set.Textures.Length > 0)
                set.Textures[^1] = set.FAC[FAC];
            if (s < choice.Length && choice[s] >= 0 && choice[s] < set.Textures.Length) material.MainTexture = set.Textures[choice[s]];
        }
    }

    // ---- Helpers ------------------------------------------------------------------------------------------------------

    private bool Parse(string[] f, out P body)
    {
        body = null!;
        if (f.Length < 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) || b < 0 || b >= Person.Length) return false;
        PG = b;
        body = Person[b];
        return true;
    }

    private static int Wrap(int value, int count) => count <= 0 ? 0 : value >= count ? 0 : value < 0 ? count - 1 : value;

    private static string Join(int[] values) => string.Join(FrontEndKeys.SavedArraySeparator, values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    // An empty saved list is no entries; a part that is not a whole number is skipped.
    private static void Split(string saved, int[] a, int[] b)
    {
        if (saved.Length == 0) return;
        var parts = saved.Split(FrontEndKeys.SavedArraySeparator);
        for (int i = 0; i < parts.Length && i < a.Length && i < b.Length; i++)
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) a[i] = b[i] = v;
    }

    // A choice beyond its slot's options or its set's textures (an older save, a peer) becomes the first one.
    private static void InRange(P body)
    {
        static void Fix(int[] a, int j, int count) { if (j < a.Length && (a[j] < 0 || a[j] >= count)) a[j] = 0; }
        for (int j = 0; j < body.SelectClothing.Length; j++)
        {
            Fix(body.Active, j, body.SelectClothing[j].Select.Length);
            Fix(body.Length, j, body.SelectClothing[j].Select.Length);
        }
        for (int s = 0; s < body.SetMaterial.Length; s++)
        {
            Fix(body.ActiveTexture, s, body.SetMaterial[s].Textures.Length);
            Fix(body.LengthTexture, s, body.SetMaterial[s].Textures.Length);
        }
    }

    private static void Copy(int[]? from, int[] to)
    {
        if (from is null) return;
        for (int i = 0; i < from.Length && i < to.Length; i++) to[i] = from[i];
    }
}

/// <summary>One body's outfit: its models, slots, choices, texture sets and the backpack.</summary>
public sealed class P
{
    /// <summary>The police outfit's model; when present it and <see cref="Personagem"/> are shown exclusively.</summary>
    public SceneObject? Policia;

    /// <summary>The normal outfit's model.</summary>
    public SceneObject? Personagem;

    /// <summary>The delivery backpack.</summary>
    public SceneObject? MochilaIfoo;

    /// <summary>The slot hidden while the backpack is on.</summary>
    public int If;

    /// <summary>The body's models, shown only for the chosen body.</summary>
    public SceneObject?[] Character = [];

    /// <summary>Garments with variants; hidden before each apply.</summary>
    public Complementation?[] Complementation = [];

    /// <summary>The option shown per slot.</summary>
    public int[] Active = [];

    /// <summary>The option chosen per slot on the clothing screen (saved).</summary>
    public int[] Length = [];

    /// <summary>The texture shown per texture set.</summary>
    public int[] ActiveTexture = [];

    /// <summary>The texture chosen per texture set on the clothing screen (saved).</summary>
    public int[] LengthTexture = [];

    /// <summary>One entry per slot.</summary>
    public Clothing[] SelectClothing = [];

    /// <summary>Shown after every apply, hidden while loading.</summary>
    public SceneObject? Yav;

    /// <summary>The texture sets.</summary>
    public Set[] SetMaterial = [];

    /// <summary>One clothing slot: its options, and whether it also changes under the police outfit.</summary>
    public sealed class Clothing
    {
        /// <summary>The options; exactly the chosen one is shown.</summary>
        public SceneObject?[] Select = [];

        /// <summary>Also updated while the police outfit is on.</summary>
        public bool PM;
    }

    /// <summary>One texture set.</summary>
    public sealed class Set
    {
        /// <summary>The renderers that carry the set.</summary>
        public MeshRenderer?[] skinnedMeshRenderers = [];

        /// <summary>The set's material (one instance per character).</summary>
        public Material? SetMaterial;

        /// <summary>The choices.</summary>
        public Texture?[] Textures = [];

        /// <summary>One emblem per faction.</summary>
        public Texture?[] FAC = [];

        /// <summary>A set that has one accepts a faction emblem in its last texture.</summary>
        public Texture? Null;

        /// <summary>For renderer k, the material slot the set drives.</summary>
        public int[] Length = [];
    }
}

/// <summary>A garment with variants: when its object is shown it picks the variant that fits the other slots' choices.</summary>
public sealed class Complementation : Component
{
    /// <summary>The clothing component.</summary>
    public ClothingSystem? ClothingSystem;

    /// <summary>Hidden in the plain mode.</summary>
    public SceneObject?[] False = [];

    /// <summary>The variants.</summary>
    public SceneObject?[] Roupas = [];

    /// <summary>Follow one slot's choice.</summary>
    public bool Mochila;

    /// <summary>The trousers rule.</summary>
    public bool Calça;

    /// <summary>The slot followed in <see cref="Mochila"/> mode.</summary>
    public int Length;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (ClothingSystem is not { } c || c.PG < 0 || c.PG >= c.Person.Length) return;
        var l = c.Person[c.PG].Length;
        if (Mochila)
        {
            HideAll();
            if (Length >= 0 && Length < l.Length) Show(l[Length]);
        }
        else if (Calça)
        {
            if (l.Length < 7) return;
            int s5 = l[5], s6 = l[6];
            bool even = s6 is 0 or 3, odd = s6 is 1 or 2 or 4;
            if (s5 == 0) { if (even) { HideAll(); Show(0); } else if (odd) { HideAll(); Show(1); } }
            else if (s5 == 1) { if (even) { HideAll(); Show(2); } else if (odd) HideAll(); }
            else { HideAll(); if (s6 != 2) Show(2); }
        }
        else
        {
            foreach (var o in False) o?.SetActive(false);
            if (Roupas.Length > 0) Show(0);
        }
    }

    private void HideAll()
    {
        foreach (var o in Roupas) o?.SetActive(false);
    }

    private void Show(int k)
    {
        if (k >= 0 && k < Roupas.Length) Roupas[k]?.SetActive(true);
    }
}

/// <summary>Keeps the clothing screen's icons in step with the pieces shown.</summary>
public sealed class UITexture : Component
{
    /// <summary>The clothing component.</summary>
    public ClothingSystem? ClothingSystem;

    /// <summary>The pieces.</summary>
    public SceneObject?[] arrayA = [];

    /// <summary>Their icons.</summary>
    public SceneObject?[] arrayB = [];

    /// <summary>Two hat pieces and the hat icon.</summary>
    public SceneObject?[] Chapeu = [];

    /// <summary>The police icon.</summary>
    public SceneObject? PM;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        for (int k = 0; k < Math.Min(arrayA.Length, arrayB.Length); k++)
            arrayB[k]?.SetActive(arrayA[k] is { ActiveInHierarchy: true });
        if (Chapeu.Length >= 3) Chapeu[2]?.SetActive(Chapeu[0] is { ActiveInHierarchy: true } || Chapeu[1] is { ActiveInHierarchy: true });
        if (ClothingSystem is not null) PM?.SetActive(ClothingSystem.PM);
    }
}
