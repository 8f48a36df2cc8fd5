using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Phone;

/// <summary>
/// The phone every player character carries. Its model sits in the right hand with its own screen, on every copy of
/// the player, so the others see it come out and its screens change; the local player's phone also drives the flat
/// copy on the HUD (<see cref="PhoneCanvas"/>, given by the wiring). It holds the bank and the delivery app, the
/// phone number, the salary countdown, the keypad and the notifications. App navigation goes to every copy as
/// buffered remote calls that only the phone's owner may send, so a late joiner replays them onto the same screen.
/// </summary>
public sealed partial class ActivePhone : NetworkBehaviour, Combat.IPhoneInHand, Maps.IRoutePhone
{
    /// <summary>Pay of one salary.</summary>
    public const float Salary = 250f;

    /// <summary>Seconds a notification stays.</summary>
    public const float NotificationLife = 6f;

    /// <summary>The flat copy on the local player's HUD; null on other players' copies and until wired.</summary>
    public PhoneCanvas? PhoneCanvas;

    /// <summary>The player's network view; none offline.</summary>
    public NetworkView? V;

    /// <summary>The character's animator.</summary>
    public Animator? Box;

    /// <summary>The character's look-at IK.</summary>
    public LookAtIK? LookAtIK;

    /// <summary>The character's limb blender (its right hand leaves the handlebar while the phone is out).</summary>
    public IKPerson? IKPerson;

    /// <summary>The player store, looked up when null.</summary>
    public SavePlayerPref? SavePlayerPref;

    /// <summary>The phone model in the hand.</summary>
    public SceneObject? Phone;

    /// <summary>The scroll view of the model's screen (the router keeps it at the flat copy's position).</summary>
    public ScrollRect? NormalizePositionPhone;

    /// <summary>The model's screen.</summary>
    public PhoneScreen? Screen3D;

    /// <summary>Current app: 0 bank, 1 delivery.</summary>
    public int SicronizzAPP;

    /// <summary>The interaction asked of the app, 0 to 6.</summary>
    public int SicronizzInteractionAPP;

    /// <summary>Where the delivery app's screen 3 returns to (4: screen 2).</summary>
    public int SalveAnteriorEntregador;

    /// <summary>False: the keypad types the phone number; true: the amount.</summary>
    public bool IDs;

    /// <summary>The typed phone number.</summary>
    public string Number = "";

    /// <summary>The typed amount (digits).</summary>
    public string NumberDI = "";

    /// <summary>The phone's own number.</summary>
    public string NumberID = "";

    /// <summary>The amount being sent.</summary>
    public float DD;

    /// <summary>The phone was taken out with the button.</summary>
    public bool PhoneBoll;

    /// <summary>The flat copy is slid into view.</summary>
    public bool CanvasPhoneBoll;

    /// <summary>Target height of the flat copy: 0 shown, -1000 hidden.</summary>
    public float P = HiddenHeight;

    /// <summary>Seconds between two salaries.</summary>
    public float interval = 600f;

    /// <summary>Seconds left until the next salary.</summary>
    public float timeLeft = 600f;

    /// <summary>The two colours: [0] on, [1] off.</summary>
    public Color[] colors = [PhoneScreenBuilder.On, PhoneScreenBuilder.Off];

    /// <summary>The weapon wheel's panel on the HUD (the keypad rests while it shows).</summary>
    public SceneObject? WeaponWheel;

    /// <summary>The notification made last.</summary>
    public Notificação? Notificação;

    private const float HiddenHeight = -1000f;
    private bool _inWorld;
    private SavePlayerPref? _listened;
    private readonly Action<float> _onBalanceChanged;

    /// <summary>Makes the phone; its balance handler is made once.</summary>
    public ActivePhone() => _onBalanceChanged = _ => PublishBalance();
    private RidingState? _riding;

    // The riding state says whether this character rides (on another device's copy, what its owner published).
    private bool Mounted => RidingState.IsMounted(this, ref _riding);
    private int _shownSecond = int.MinValue;
    private float _ownerBalance = float.NaN;
    private float _publishedBalance = float.NaN;

    // The view is found at once, not at the first frame: calls replayed to a late joiner may come before it.
    private NetworkView? Net => V = Alive.Or(V) ?? View;

    private bool InRoom => Network is { InRoom: true } && Net is { ViewId: not 0 };

    /// <summary>True on the copy that belongs to this device's player (always offline).</summary>
    public bool OwnedHere => !InRoom || Net!.IsMine;

    /// <summary>Both faces: the model's screen and, when present, the flat copy's.</summary>
    private IEnumerable<PhoneScreen> Faces()
    {
        if (Screen3D is { } s) yield return s;
        if (Alive.Or(PhoneCanvas)?.Screen is { } flat) yield return flat;
    }

    private PhoneScreen? Flat => Alive.Or(PhoneCanvas)?.Screen;

    private SavePlayerPref? Store
    {
        get
        {
            var store = SavePlayerPref = Alive.Or(SavePlayerPref) ?? PlayerStoreTemplate.FindOrMake(Engine);
            // The phone follows the balance's changes (on another player's copy its handler does nothing).
            if (!ReferenceEquals(store, _listened))
            {
                if (_listened is not null) _listened.BalanceChanged -= _onBalanceChanged;
                _listened = store;
                if (store is not null) store.BalanceChanged += _onBalanceChanged;
            }
            return store;
        }
    }

    /// <summary>The player store the phone pays into.</summary>
    public SavePlayerPref? PlayerStore => Store;

    // ---- Start ------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_listened is not null) _listened.BalanceChanged -= _onBalanceChanged;
        _listened = null;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        timeLeft = 600f;
        if (Engine.Scenes.ActiveIndex != SceneIndices.GameWorld) return;
        _inWorld = true;
        minDelay = 10f;
        maxDelay = 40f;
        Number = "";
        NumberDI = "";
        timeLeft = interval;
        DestinoGpsTransforme = Engine.Find(ObjectNames.DestinoGpsTransforme)?.Transform;
        V = Net;
        if (LugaresMap.Count == 0 && FindTrigger() is { } trigger) LugaresMap.AddRange(trigger.LugaresMap);
        var store = Engine.Store;

        if (!InRoom)
        {
            if (store.HasKey(EconomyKeys.IDNumberPhone))
            {
                ShowTotals(MoneyText.Currency(store.GetFloat(EconomyKeys.JaRendeutotal)), store.GetInt(EconomyKeys.PedidosEntreguesTextInfo));
                ApplyNumber(PhoneNumber(store.GetInt(EconomyKeys.IDNumberPhone)));
            }
            else ApplyNumber(PhoneNumber(NewNumber()));
            SetNames(store.GetString(OnlineKeys.NickName));
        }
        else if (Net!.IsMine)
        {
            if (store.HasKey(EconomyKeys.IDNumberPhone))
            {
                string earned = MoneyText.Currency(store.GetFloat(EconomyKeys.JaRendeutotal));
                int count = store.GetInt(EconomyKeys.PedidosEntreguesTextInfo);
                ShowTotals(earned, count);
                StartRoutine(AnnounceWhenHeard(store.GetInt(EconomyKeys.IDNumberPhone)));
                RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.DesempenhOHoje, earned, count);
            }
            else StartRoutine(AnnounceWhenHeard(NewNumber()));
            SetNames(Net!.Owner?.NickName ?? "");
        }
        else SetNames(Net!.Owner?.NickName ?? "");
        if (OwnedHere) PublishBalance();
        else ZelkMoneySystem();
    }

    // A first run: the totals start at 0 and a number from 1000 to 9998 is drawn and kept.
    private int NewNumber()
    {
        var store = Engine.Store;
        store.SetInt(EconomyKeys.PedidosEntreguesTextInfo, 0);
        store.SetFloat(EconomyKeys.JaRendeutotal, 0f);
        int n = Random.Shared.Next(EconomyKeys.IDNumberPhoneFirstRunMin, EconomyKeys.IDNumberPhoneFirstRunMax + 1);
        store.SetInt(EconomyKeys.IDNumberPhone, n);
        return n;
    }

    private static string PhoneNumber(int n) => SavePlayerPref.PhoneNumberPrefix + n.ToString(CultureInfo.InvariantCulture);

    private void SetNames(string name)
    {
        foreach (var face in Faces())
            foreach (var label in face.NamePerson) label.Text = OneLine.Of(name);
    }

    // ---- Each frame -------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_inWorld && OwnedHere) CountDownSalary(dt);
        var animator = Alive.Or(Box);
        if (animator is null) return;
        bool phone = animator.GetBool(AP.Phone), enter = Mounted, first = animator.GetBool(AP.OnFirst);

        if (Alive.Or(LookAtIK) is { } look)
        {
            float w = look.Weight;
            if (phone || animator.GetBool(AP.RecarArm))
            {
                w += (0f - w) * Math.Clamp(10f * dt, 0f, 1f);
                if (w < 0.001f) w = 0f;
            }
            else
            {
                w += (1f - w) * Math.Clamp(10f * dt, 0f, 1f);
                if (w > 0.999f) w = 1f;
            }
            look.Weight = w;
        }

        // The flat copy's keypad hides while riding and under the weapon wheel (their digit keys are theirs then).
        bool keypad = !enter && Alive.Or(WeaponWheel) is not { ActiveInHierarchy: true };
        if (Flat is { } flat && flat.Keypad.ActiveSelf != keypad) flat.Keypad.SetActive(keypad);

        if (CanvasPhoneBoll) { if (phone && first && !enter) CanvasPhoneBoll = false; }
        else if (phone && (enter || !first)) CanvasPhoneBoll = true;
        P = CanvasPhoneBoll ? 0f : HiddenHeight;
        if (Alive.Or(PhoneCanvas)?.TranformPhone is { } rect)
        {
            var at = rect.Transform.LocalPosition;
            rect.Transform.LocalPosition = at + (new Vector3(0f, P, 0f) - at) * Math.Clamp(5f * dt, 0f, 1f);
        }

        var target = phone ? new Vector4(0, 0, 0, 0) : new Vector4(0, 0, 0, 1);
        float k = Math.Clamp(3f * dt, 0f, 1f);
        // Each frame, so both faces by hand: walking Faces() would make an iterator every frame.
        if (Screen3D is { } model) Fade(model, target, k);
        if (Alive.Or(PhoneCanvas)?.Screen is { } flatScreen) Fade(flatScreen, target, k);
    }

    private static void Fade(PhoneScreen face, Vector4 target, float k)
    {
        var c = face.TelaPreta.Color;
        var now = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        var next = now + (target - now) * k;
        // Settle at the end instead of creeping by less than a byte forever.
        if (Vector4.DistanceSquared(next, target) < 1e-5f) next = target;
        face.TelaPreta.Color = Color.FromFloats(next.X, next.Y, next.Z, next.W);
    }

    private void CountDownSalary(float dt)
    {
        timeLeft -= dt;
        if (timeLeft <= 0f)
        {
            Store?.MoneySystem(Salary, 1);
            timeLeft = interval;
        }
        int second = (int)MathF.Floor(MathF.Max(0f, timeLeft));
        if (second == _shownSecond) return;
        _shownSecond = second;
        string text = CountdownText(timeLeft);
        float fill = interval > 0f ? timeLeft / interval : 0f;
        // Once a second, so both faces by hand rather than through an iterator.
        if (Screen3D is { } model) ShowCountdown(model, text, fill);
        if (Alive.Or(PhoneCanvas)?.Screen is { } flatScreen) ShowCountdown(flatScreen, text, fill);
    }

    private static void ShowCountdown(PhoneScreen face, string text, float fill)
    {
        face.timerText.Text = text;
        face.timerSlider.Value = fill;
    }

    // Each whole second's text is made once; the countdown then shows them again each cycle without new strings.
    private static readonly string?[] s_countdownTexts = new string?[3600];

    /// <summary>The salary countdown as "MM:SS" (whole minutes, whole seconds).</summary>
    public static string CountdownText(float seconds)
    {
        seconds = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        int minutes = (int)MathF.Floor(seconds / 60f), rest = (int)MathF.Floor(seconds % 60f);
        int whole = minutes * 60 + rest;
        if ((uint)whole >= (uint)s_countdownTexts.Length) return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, rest);
        return s_countdownTexts[whole] ??= string.Create(5, whole, static (span, w) =>
        {
            int m = w / 60, s = w % 60;
            span[0] = (char)('0' + m / 10);
            span[1] = (char)('0' + m % 10);
            span[2] = ':';
            span[3] = (char)('0' + s / 10);
            span[4] = (char)('0' + s % 10);
        });
    }

    // ---- Balance ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Refreshes the balance texts: the player store's balance on this device's own phone, and on another player's
    /// phone the balance its owner last published (hidden until one arrives), never this device's.
    /// </summary>
    public void ZelkMoneySystem()
    {
        string text;
        if (OwnedHere) text = MoneyText.Currency(Store?.Money ?? 0f);
        else text = float.IsFinite(_ownerBalance) ? MoneyText.Currency(_ownerBalance) : "R$ • • •";
        foreach (var face in Faces()) face.MoneySystem.Text = text;
    }

    // The owner tells the other copies its balance at its first frame and whenever it changes, however it changed.
    private void PublishBalance()
    {
        if (!OwnedHere || !IsAlive) return;
        float money = Store?.Money ?? 0f;
        if (money == _publishedBalance) return;
        _publishedBalance = money;
        ZelkMoneySystem();
        if (InRoom) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.SaldoPhone, money);
    }

    /// <summary>The owner's balance, shown on the other copies of its phone.</summary>
    [RemoteCall]
    public void SaldoPhone(float balance, RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.SaldoPhone) || OwnedHere) return;
        if (!float.IsFinite(balance))
        {
            Log.Warning($"{this}: balance {balance} from actor {info.SenderActor} is not a number; dropped.");
            return;
        }
        _ownerBalance = balance;
        ZelkMoneySystem();
    }

    // ---- Phone in hand ----------------------------------------------------------------------------------------

    /// <summary>What the phone button says while a gun is drawn.</summary>
    public const string GunInHandText = "Guarde a arma para usar o celular.";

    /// <summary>Takes the phone out or puts it away (nothing while a gun is drawn).</summary>
    public void ButtonActivePhone()
    {
        var animator = Alive.Or(Box);
        if (animator is not null && animator.GetBool(AP.OnArm) && OwnedHere) RefusalLine.Say(Engine, GunInHandText);
        if (animator is not null && !animator.GetBool(AP.OnArm))
        {
            bool on = !animator.GetBool(AP.Phone);
            animator.SetBool(AP.Phone, on);
            if (on)
            {
                Alive.Or(PhoneCanvas)?.SceneObject.SetActive(true);
                PhoneBoll = true;
                if (InRoom) RemoteCallCatalogue.Send(Net!, RemoteCallCatalogue.PhoneOnnn);
                else if (Alive.Or(IKPerson) is { } limbs) limbs.RightArm = false;
            }
            else
            {
                PhoneBoll = false;
                CanvasPhoneBoll = false;
            }
        }
        PlaceNotificationSpot();
    }

    /// <summary>The phone clips' event as the phone reaches the hand or leaves it.</summary>
    public void PhoneOn()
    {
        var animator = Alive.Or(Box);
        if (animator is null) return;
        if (animator.GetBool(AP.Phone))
        {
            if (!Mounted) CanvasPhoneBoll = true;
            Alive.Or(Phone)?.SetActive(true);
        }
        else
        {
            Alive.Or(Phone)?.SetActive(false);
            Alive.Or(PhoneCanvas)?.SceneObject.SetActive(false);
            if (Mounted && Alive.Or(IKPerson) is { } limbs) limbs.RightArm = true;
        }
    }

    /// <summary>Puts the phone away at once (a gun is being drawn).</summary>
    public void OffPhoneArm()
    {
        if (Alive.Or(Box) is { } animator) animator.SetBool(AP.Phone, !animator.GetBool(AP.Phone));
        Alive.Or(Phone)?.SetActive(false);
        PhoneBoll = false;
        CanvasPhoneBoll = false;
    }

    /// <summary>The right hand leaves the handlebar (the phone came out).</summary>
    [RemoteCall]
    public void PhoneOnnn(RemoteCallInfo info)
    {
        if (!FromOwner(info, RemoteCallCatalogue.PhoneOnnn)) return;
        if (Alive.Or(IKPerson) is { } limbs) limbs.RightArm = false;
    }

    // ---- Notifications ----------------------------------------------------------------------------------------

    // The notification spot sits on the flat phone while it is out, at the screen's corner while it is away.
    private void PlaceNotificationSpot()
    {
        if (Alive.Or(PhoneCanvas) is not { } canvas || canvas.LugarNotifiction.Length < 3) return;
        var spot = canvas.LugarNotifiction[0];
        var place = PhoneBoll ? canvas.LugarNotifiction[1] : canvas.LugarNotifiction[2];
        if (spot is null || place is null || spot.Parent == place) return;
        spot.SetParent(place, keepWorldPose: false);
        spot.LocalPosition = Vector3.Zero;
    }

    /// <summary>Shows a notification on the flat copy (local player only): its sound, the app's logo, a title and a body.</summary>
    public void Notify(int logo, string title, string body)
    {
        if (Alive.Or(PhoneCanvas) is not { } canvas || canvas.LugarNotifiction.Length == 0 || canvas.LugarNotifiction[0] is not { } spot) return;
        PlaceNotificationSpot();
        Notificação = global::Motoca.Game.Phone.Notificação.Create(Engine, spot, logo, title, body);
    }

    // ---- Helpers ----------------------------------------------------------------------------------------------

    // Navigation, the number and the totals may come only from the phone's owner; others are dropped with a line.
    private bool FromOwner(RemoteCallInfo info, string call)
    {
        if (!InRoom || info.SenderActor == Net!.OwnerActorNumber) return true;
        Log.Warning($"{this}: {call} from actor {info.SenderActor}, who does not own this phone (actor {Net!.OwnerActorNumber}); dropped.");
        return false;
    }
}
