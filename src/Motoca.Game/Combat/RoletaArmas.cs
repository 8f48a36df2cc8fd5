using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Health;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Combat;

/// <summary>What the weapon wheel asks of the phone: put it away when a gun is drawn (its money follows the store).</summary>
public interface IPhoneInHand
{
    /// <summary>Puts the phone away.</summary>
    void OffPhoneArm();
}

/// <summary>
/// The HUD weapon wheel of the local player and the shop behind it: picks the SMG, the AK47 or fists (a gun not yet
/// bought shows its buy button instead), sells the two guns (25 % off once after a rewarded advert) and packs of
/// 32 rounds for the gun in hand, and keeps ownership in the stored settings. Opening the wheel offline slows the game.
/// </summary>
public sealed class RoletaArmas : Component, IRagdollWeaponWheel
{
    /// <summary>What buying a gun already owned says.</summary>
    public const string AlreadyOwnedText = "Você já tem esta arma.";

    /// <summary>Price of the SMG.</summary>
    public const float PriceSMG = 999.99f;
    /// <summary>Price of the AK47.</summary>
    public const float PriceAK47 = 3599.99f;
    /// <summary>Price of 32 rounds for the SMG.</summary>
    public const float PriceRoundsSMG = 49.99f;
    /// <summary>Price of 32 rounds for the AK47.</summary>
    public const float PriceRoundsAK47 = 79.99f;
    /// <summary>What a gun costs after the rewarded advert, as a share of its price.</summary>
    public const float DiscountFactor = 0.75f;
    /// <summary>Rounds in one ammunition pack.</summary>
    public const int RoundsPerPack = 32;
    /// <summary>The reward code of the discount's advert.</summary>
    public const int DiscountReward = 2;
    /// <summary>Time scale while the wheel is open offline.</summary>
    public const float WheelTimeScale = 0.25f;

    /// <summary>The player store (found in the scene at first use when empty).</summary>
    public SavePlayerPref? SavePlayerPref;
    /// <summary>The local player's shooting component (wiring).</summary>
    public ThirdPersonShooterController? ThirdPersonShooterController;
    /// <summary>The wheel's screen effect.</summary>
    public ScreenVolume? Volume;
    /// <summary>The wheel panel.</summary>
    public SceneObject? Roleta;
    /// <summary>The ammunition HUD group, shown while a gun is picked.</summary>
    public SceneObject? Balas;
    /// <summary>The wheel's marker of the SMG pick.</summary>
    public SceneObject? SMg;
    /// <summary>The wheel's marker of the AK47 pick.</summary>
    public SceneObject? Ak47;
    /// <summary>The wheel's marker of the fists pick.</summary>
    public SceneObject? SOco;
    /// <summary>The character's animator (wiring).</summary>
    public Animator? Box;
    /// <summary>The SMG pick button.</summary>
    public Button? BSMG;
    /// <summary>The AK47 pick button.</summary>
    public Button? BAK47;
    /// <summary>The fists pick button.</summary>
    public Button? BSOCO;
    /// <summary>The player's phone (wiring).</summary>
    public IPhoneInHand? ActivePhone;
    /// <summary>The buy-ammunition button, shown while a gun is picked.</summary>
    public SceneObject? ComprarBala;
    /// <summary>The last price computed (shown on the purchase panel).</summary>
    public float Total;
    /// <summary>The gun being bought: 0 the SMG, 1 the AK47.</summary>
    public float QualArma;
    /// <summary>The purchase panel's price text.</summary>
    public Label? TotalComprar;
    /// <summary>The ammunition price label.</summary>
    public Label? TextBalas;
    /// <summary>The purchase panel.</summary>
    public SceneObject? DesbloquearArm;
    /// <summary>The AK47 pick button's object (shown once owned).</summary>
    public SceneObject? AK47Button;
    /// <summary>The SMG pick button's object (shown once owned).</summary>
    public SceneObject? SMGButton;
    /// <summary>The SMG buy button's object (shown while not owned).</summary>
    public SceneObject? ComprarSMGButton;
    /// <summary>The AK47 buy button's object (shown while not owned).</summary>
    public SceneObject? ComprarAK47Button;
    /// <summary>The SMG picture of the purchase panel.</summary>
    public SceneObject? ImageSMG;
    /// <summary>The AK47 picture of the purchase panel.</summary>
    public SceneObject? ImageAK47;
    /// <summary>A rewarded advert granted the discount for the next gun purchase.</summary>
    public bool Desconto;
    /// <summary>The reaction pose waiting to be applied.</summary>
    public int Reações;
    /// <summary>The advert service (found in the scene when empty).</summary>
    public IRewardedAdverts? ADS;
    /// <summary>The wheel button shown as selected (not interactable).</summary>
    public Button? selectedButton;

    /// <summary>The on-foot controls, hidden while the wheel or the shop is open (their keys are the wheel's then).</summary>
    public SceneObject? Person;

    /// <summary>The balance, shown above the wheel and the shop while either is open.</summary>
    public Label? Saldo;

    /// <summary>The reaction poses the pose button steps through, ending with none.</summary>
    public static readonly int[] Poses = [1, P.ReacaoMaoLivre, 0];

    private ThirdPersonShooterController? _loadedFor;
    private int _nextPose;

    /// <summary>The price of a gun: 0 the SMG, 1 the AK47, with the discount when granted; null for any other index.</summary>
    public static float? GunPrice(float gun, bool discount) => gun switch
    {
        0f => discount ? PriceSMG * DiscountFactor : PriceSMG,
        1f => discount ? PriceAK47 * DiscountFactor : PriceAK47,
        _ => null,
    };

    /// <summary>A price as the shop writes it ("R$ 999,99").</summary>
    public static string PriceText(float price) => MoneyText.Currency(price);

    private bool Bool(string name) => Alive.Or(Box)?.GetBool(name) ?? false;

    private void SetBool(string name, bool value) => Alive.Or(Box)?.SetBool(name, value);

    private SavePlayerPref? Store() => SavePlayerPref = Alive.Or(SavePlayerPref) ?? PlayerStoreTemplate.FindOrMake(Engine);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        ShowOwnership(Engine.Store.HasKey(PlayerKeys.SMG), SMGButton, ComprarSMGButton);
        ShowOwnership(Engine.Store.HasKey(PlayerKeys.AK), AK47Button, ComprarAK47Button);
        Volume ??= Engine.Find(Online.ObjectNames.RoletaArma)?.GetComponent<ScreenVolume>();
        Store();
        LoadAmmunition();
    }

    // The counts load once a shooter is wired, which online is after the room is joined, not at the first frame.
    /// <inheritdoc />
    protected override void OnFrame() => LoadAmmunition();

    private static void ShowOwnership(bool owned, SceneObject? pick, SceneObject? buy)
    {
        Alive.Or(pick)?.SetActive(owned);
        Alive.Or(buy)?.SetActive(!owned);
    }

    /// <summary>
    /// Loads the guns' counts into the wired shooter, once per shooter. On the very first run the template's starting
    /// rounds are written as the stored counts and the first-run marker is set; every later start reads them back.
    /// </summary>
    public void LoadAmmunition()
    {
        if (Alive.Or(ThirdPersonShooterController) is not { } shooter || ReferenceEquals(shooter, _loadedFor)) return;
        _loadedFor = shooter;
        var store = Engine.Store;
        // Saves from before the marker existed hold their counts already; they count as loaded.
        bool firstRun = !store.HasKey(PlayerKeys.MunicaoInicial) && !store.HasKey(PlayerKeys.Municao(0));
        for (int k = 0; k < shooter.Armas.Length; k++)
        {
            var gun = shooter.Armas[k];
            if (firstRun)
            {
                store.SetInt(PlayerKeys.Municao(k), gun.Munição);
                store.SetInt(PlayerKeys.RestaoMunicao(k), gun.RestãoMunição);
            }
            else
            {
                gun.Munição = Math.Max(0, store.GetInt(PlayerKeys.Municao(k)));
                gun.RestãoMunição = Math.Max(0, store.GetInt(PlayerKeys.RestaoMunicao(k)));
            }
        }
        if (!store.HasKey(PlayerKeys.MunicaoInicial)) store.SetInt(PlayerKeys.MunicaoInicial, 0);
        shooter.ApliqueTotalBalas();
        // A new character comes with its fists out: the wheel shows them picked. The stored pick may still be a gun
        // drawn on an earlier visit (or run), whose button would stay unusable and refuse its key.
        OnButtonClick(BSOCO);
    }

    /// <summary>What the wheel's button says while the player is down (a body on the ground picks nothing).</summary>
    public const string DownText = "Levante-se para abrir as armas.";

    /// <summary>Opens or closes the wheel; offline the game runs at a quarter speed while it is open. It does not open while the player is down.</summary>
    public void ActiveRoleta()
    {
        if (!WheelOpen && Alive.Or(Alive.Or(ThirdPersonShooterController)?.thirdPersonController) is { StateRagdoll: true })
        {
            RefusalLine.Say(Engine, DownText);
            return;
        }
        if (Alive.Or(Roleta) is { } wheel) wheel.SetActive(!wheel.ActiveSelf);
        ShowOnFootControls();
        if (WheelOpen) OnMenuActivate();
        else OnMenuDeactivate();
        var volume = Alive.Or(Volume);
        if (volume is null) return;
        bool online = Alive.Or(ThirdPersonShooterController) is { IsOnline: true };
        if (online)
        {
            // Online the wheel neither slows the game nor shows the effect.
            volume.Enabled = false;
            return;
        }
        volume.Enabled = !volume.Enabled;
        volume.weight = volume.Enabled ? 1f : 0f;
        Time.TimeScale = volume.Enabled ? WheelTimeScale : 1f;
    }

    private bool WheelOpen => Alive.Or(Roleta) is { ActiveSelf: true };

    /// <summary>True while the wheel or its gun shop is on screen.</summary>
    public bool IsOpen => WheelOpen || ShopOpen;

    private bool ShopOpen => Alive.Or(DesbloquearArm) is { ActiveSelf: true };

    private void ShowOnFootControls()
    {
        bool open = WheelOpen || ShopOpen;
        Alive.Or(Person)?.SetActive(!open);
        Alive.Or(Saldo)?.SceneObject.SetActive(open);
    }

    /// <summary>What a pick from the wheel says during a reload (the gun in hand stays).</summary>
    public const string ReloadingText = "Espere a recarga terminar para trocar de arma.";

    /// <summary>What the pose button says while aiming.</summary>
    public const string AimingText = "Pare de mirar para fazer uma pose.";

    /// <summary>Picks the SMG.</summary>
    public void SMG() => PickGun(0);

    /// <summary>Picks the AK47.</summary>
    public void AK47() => PickGun(1);

    private void PickGun(int gun)
    {
        if (Alive.Or(Box) is not { Enabled: true } || Alive.Or(ThirdPersonShooterController) is not { } shooter) return;
        // A gun that has not been bought cannot be drawn, whatever calls this.
        if (!Engine.Store.HasKey(gun == 0 ? PlayerKeys.SMG : PlayerKeys.AK)) return;
        if (!Bool(P.RecarArm))
        {
            SetBool(P.OnArm, true);
            SetBool(P.SMG, gun == 0);
            SetBool(P.AK47, gun == 1);
            if (Alive.Or(TextBalas) is { } label) label.Text = gun == 0 ? "SM: " + PriceText(PriceRoundsSMG) : "AK: " + PriceText(PriceRoundsAK47);
            Alive.Or(ComprarBala)?.SetActive(true);
            shooter.Arma = gun;
            shooter.QualArma = gun == 0 ? QuaLArma.MSG : QuaLArma.AK47;
            shooter.ApliqueTotalBalas();
            Alive.Or(Balas)?.SetActive(true);
            Alive.Or(SMg)?.SetActive(gun == 0);
            Alive.Or(Ak47)?.SetActive(gun == 1);
            Alive.Or(SOco)?.SetActive(false);
            Alive.Or(shooter.Botoes)?.SetActive(true);
            Alive.Or(shooter.BotoesReações)?.SetActive(true);
            OnButtonClick(gun == 0 ? BSMG : BAK47);
        }
        else RefusalLine.Say(Engine, ReloadingText);
        if (Bool(P.Phone)) ActivePhone?.OffPhoneArm();
        if (WheelOpen) ActiveRoleta();
    }

    /// <summary>Picks fists (the gun is holstered).</summary>
    public void Soco()
    {
        var shooter = Alive.Or(ThirdPersonShooterController);
        if (!Bool(P.RecarArm) && shooter is not null)
        {
            SetBool(P.AK47, false);
            SetBool(P.SMG, false);
            Alive.Or(shooter.BotoesReações)?.SetActive(false);
            shooter.QualArma = QuaLArma.Soco;
            Alive.Or(SOco)?.SetActive(true);
            Alive.Or(Balas)?.SetActive(false);
            Alive.Or(SMg)?.SetActive(false);
            Alive.Or(Ak47)?.SetActive(false);
            Alive.Or(ComprarBala)?.SetActive(false);
            if (Bool(P.OnArm)) shooter.Active();
            OnButtonClick(BSOCO);
        }
        else if (shooter is not null) RefusalLine.Say(Engine, ReloadingText);
        if (WheelOpen) ActiveRoleta();
    }

    /// <summary>Back to fists when the ragdoll takes the weapon.</summary>
    public void Ragdoll()
    {
        SetBool(P.AK47, false);
        SetBool(P.SMG, false);
        SetBool(P.RecarArm, false);
        if (Alive.Or(ThirdPersonShooterController) is { } shooter)
        {
            shooter.QualArma = QuaLArma.Soco;
            shooter.Active();
        }
        Alive.Or(SOco)?.SetActive(true);
        Alive.Or(Balas)?.SetActive(false);
        Alive.Or(SMg)?.SetActive(false);
        Alive.Or(Ak47)?.SetActive(false);
        OnButtonClick(BSOCO);
    }

    /// <inheritdoc />
    public void CloseWheel()
    {
        if (ShopOpen)
        {
            DesbloquearArm!.SetActive(false);
            Alive.Or(Roleta)?.SetActive(true);
        }
        if (WheelOpen) ActiveRoleta();
    }

    /// <summary>Shows the SMG on the purchase panel with its price.</summary>
    public void ComprarSMG() => ShowGun(0);

    /// <summary>Shows the AK47 on the purchase panel with its price.</summary>
    public void ComprarAK() => ShowGun(1);

    private void ShowGun(int gun)
    {
        QualArma = gun;
        Total = GunPrice(gun, Desconto)!.Value;
        if (Alive.Or(TotalComprar) is { } text) text.Text = PriceText(Total);
        Alive.Or(ImageSMG)?.SetActive(gun == 0);
        Alive.Or(ImageAK47)?.SetActive(gun == 1);
        Alive.Or(Roleta)?.SetActive(false);
        Alive.Or(DesbloquearArm)?.SetActive(true);
        ShowOnFootControls();
    }

    /// <summary>Leaves the purchase panel for the wheel without buying.</summary>
    public void FecharCompra()
    {
        Alive.Or(DesbloquearArm)?.SetActive(false);
        Alive.Or(Roleta)?.SetActive(true);
        ShowOnFootControls();
    }

    /// <summary>What the discount's button says once the discount is on the price shown.</summary>
    public const string DiscountTakenText = "O desconto já está no preço.";

    /// <summary>Asks for the rewarded advert that grants the discount; a second one before buying would grant nothing.</summary>
    public void RDesconto()
    {
        if (Desconto)
        {
            RefusalLine.Say(Engine, DiscountTakenText);
            return;
        }
        ADS ??= Engine.FindObjectOfType<IRewardedAdverts>();
        if (ADS?.ShowRewardedAd(DiscountReward) != true) RefusalLine.Say(Engine, RefusalLine.NoAdvert);
    }

    /// <summary>
    /// After the discount's advert (with <see cref="Desconto"/> set): the shown price becomes the discounted price of
    /// the gun shown. A second advert before buying changes nothing: the discount is a share of the price, not of the
    /// last price shown.
    /// </summary>
    public void DD()
    {
        if (Desconto && GunPrice(QualArma, true) is { } price) Total = price;
        if (Alive.Or(TotalComprar) is { } text) text.Text = PriceText(Total);
    }

    /// <summary>
    /// Buys the gun shown, at its own price (never a price left from the ammunition), when the balance is above it:
    /// the ownership is written first, then the money taken.
    /// </summary>
    public void ApliqueCompra()
    {
        if (Store() is not { } store || GunPrice(QualArma, Desconto) is not { } price) return;
        if (Engine.Store.HasKey(QualArma == 0f ? PlayerKeys.SMG : PlayerKeys.AK))
        {
            RefusalLine.Say(Engine, AlreadyOwnedText);
            return;
        }
        if (!(store.Money > price))
        {
            RefusalLine.Say(Engine, RefusalLine.NoMoney);
            return;
        }
        if (QualArma == 0f)
        {
            Engine.Store.SetInt(PlayerKeys.SMG, 0);
            ShowOwnership(true, SMGButton, ComprarSMGButton);
        }
        else
        {
            Engine.Store.SetInt(PlayerKeys.AK, 0);
            ShowOwnership(true, AK47Button, ComprarAK47Button);
        }
        Total = price;
        store.MoneySystem(price, -1);
        Alive.Or(DesbloquearArm)?.SetActive(false);
        Alive.Or(Roleta)?.SetActive(true);
        ShowOnFootControls();
        Desconto = false;
    }

    /// <summary>Buys 32 rounds for the gun in hand when the balance is above their price: rounds first, then money.</summary>
    public void ComprarBalas()
    {
        if (Store() is not { } store || Alive.Or(ThirdPersonShooterController) is not { } shooter) return;
        float price;
        if (Bool(P.AK47)) price = PriceRoundsAK47;
        else if (Bool(P.SMG)) price = PriceRoundsSMG;
        else return;
        Total = price;
        if (!(store.Money > price))
        {
            RefusalLine.Say(Engine, RefusalLine.NoMoney);
            return;
        }
        int gun = Bool(P.AK47) ? 1 : 0;
        var record = shooter.Armas[gun];
        record.RestãoMunição += RoundsPerPack;
        Engine.Store.SetInt(PlayerKeys.RestaoMunicao(gun), record.RestãoMunição);
        store.MoneySystem(price, -1);
        shooter.ApliqueTotalBalas();
        ShowOnFootControls();
    }

    /// <summary>The pose button: the next reaction pose of <see cref="Poses"/>.</summary>
    public void NextPose()
    {
        if (Bool(P.OnMira))
        {
            RefusalLine.Say(Engine, AimingText);
            return;
        }
        OnPoseArm(Poses[_nextPose]);
        _nextPose = (_nextPose + 1) % Poses.Length;
    }

    /// <summary>Plays a reaction pose (not while aiming): the pose number is applied 0.2 s later.</summary>
    public void OnPoseArm(int i)
    {
        if (Bool(P.OnMira)) return;
        Alive.Or(Box)?.SetInteger(P.Reacoes, 0);
        Reações = i;
        Invoke(nameof(this.i), 0.2f);
    }

    /// <summary>The delayed step of <see cref="OnPoseArm"/>.</summary>
    public void i() => Alive.Or(Box)?.SetInteger(P.Reacoes, Reações);

    /// <summary>Marks a wheel button as selected (not interactable); the one before is interactable again.</summary>
    public void OnButtonClick(Button? b)
    {
        if (Alive.Or(selectedButton) is { } before) before.Interactable = true;
        selectedButton = Alive.Or(b);
        if (selectedButton is null) return;
        selectedButton.Interactable = false;
        // Stored at once: a pick made while the wheel is closed (a fall back to fists) must not be undone by a stale name.
        if (!WheelOpen) OnMenuDeactivate();
    }

    /// <summary>Stores the selected button's name as the wheel closes.</summary>
    public void OnMenuDeactivate()
    {
        if (Alive.Or(selectedButton) is { } b) Engine.Store.SetString(PlayerKeys.SelectedButton, b.Name);
    }

    /// <summary>Restores the stored selected button as the wheel opens.</summary>
    public void OnMenuActivate()
    {
        string name = Engine.Store.GetString(PlayerKeys.SelectedButton, "");
        if (string.IsNullOrEmpty(name) || Engine.Find(name)?.GetComponent<Button>() is not { } b) return;
        OnButtonClick(b); // the one selected before becomes usable again
    }
}
