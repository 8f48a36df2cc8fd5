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
/// copy on the HUD (<see cref="PhoneCanvas"/>, given by the wiring). This component is the hand (out, away, the flat
/// copy sliding, the covers fading), the notifications and the front of the phone's apps, each a class of its own:
/// <see cref="Navigation"/> between the screens, the <see cref="Bank"/>, the <see cref="Delivery"/> app, the phone's
/// <see cref="Identity"/> and the <see cref="Salary"/>. The named fields, operations and remote calls below and in
/// ActivePhone.Apps.cs hand over to them. App navigation goes to every copy as buffered remote calls that only the
/// phone's owner may send, so a late joiner replays them onto the same screen.
/// </summary>
public sealed partial class ActivePhone : NetworkBehaviour, Combat.IPhoneInHand, Maps.IRoutePhone
{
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

    /// <summary>The phone was taken out with the button.</summary>
    public bool PhoneBoll;

    /// <summary>The flat copy is slid into view.</summary>
    public bool CanvasPhoneBoll;

    /// <summary>Target height of the flat copy: 0 shown, -1000 hidden.</summary>
    public float P = HiddenHeight;

    /// <summary>The two colours: [0] on, [1] off.</summary>
    public Color[] colors = [PhoneScreenBuilder.On, PhoneScreenBuilder.Off];

    /// <summary>The weapon wheel's panel on the HUD (the keypad rests while it shows).</summary>
    public SceneObject? WeaponWheel;

    /// <summary>The notification made last.</summary>
    public Notificação? Notificação;

    /// <summary>Moving between the screens: the open app and what it was asked for.</summary>
    public PhoneNavigation Navigation { get; }

    /// <summary>The bank: balance, keypad and transfers.</summary>
    public BankApp Bank { get; }

    /// <summary>The delivery app: availability, orders, totals and route status.</summary>
    public DeliveryApp Delivery { get; }

    /// <summary>The phone's number and its owner's name.</summary>
    public PhoneIdentity Identity { get; }

    /// <summary>The salary and its countdown.</summary>
    public SalaryClock Salary { get; }

    private const float HiddenHeight = -1000f;
    private bool _inWorld;
    private RidingState? _riding;

    /// <summary>Makes the phone and its apps.</summary>
    public ActivePhone()
    {
        Navigation = new PhoneNavigation(this);
        Bank = new BankApp(this);
        Delivery = new DeliveryApp(this);
        Identity = new PhoneIdentity(this);
        Salary = new SalaryClock(this);
    }

    // The riding state says whether this character rides (on another device's copy, what its owner published).
    private bool Mounted => RidingState.IsMounted(this, ref _riding);

    // The view is found at once, not at the first frame: calls replayed to a late joiner may come before it.
    internal NetworkView? Net => V = Alive.Or(V) ?? View;

    internal bool InRoom => Network is { InRoom: true } && Net is { ViewId: not 0 };

    /// <summary>True on the copy that belongs to this device's player (always offline).</summary>
    public bool OwnedHere => !InRoom || Net!.IsMine;

    /// <summary>Both faces: the model's screen and, when present, the flat copy's (walked without an iterator object).</summary>
    internal PhoneFaces Faces() => new(Screen3D, Flat);

    internal PhoneScreen? Flat => Alive.Or(PhoneCanvas)?.Screen;

    /// <summary>The player store the phone pays into.</summary>
    public SavePlayerPref? PlayerStore => Bank.Store;

    // ---- Start ------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnDestroyed() => Bank.StopListening();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        Salary.Left = 600f;
        if (Engine.Scenes.ActiveIndex != SceneIndices.GameWorld) return;
        _inWorld = true;
        Delivery.EnterCity();
        Bank.TypedNumber = "";
        Bank.TypedAmount = "";
        Salary.Left = Salary.Interval;
        V = Net;
        bool stored = Engine.Store.HasKey(EconomyKeys.IDNumberPhone);
        Identity.Start(stored);
        if (stored && OwnedHere) Delivery.ShowStoredTotals();
        if (OwnedHere) Bank.PublishBalance();
        else Bank.ShowBalance();
    }

    // ---- Each frame -------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_inWorld && OwnedHere) Salary.Tick(dt);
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
        // The flat phone slides and its screen lights on the real clock, so that a paused ride can still use it (on the
        // game's clock a press in the pause showed nothing and brought the phone up only when the pause ended).
        float ui = Time.UnscaledDeltaTime;
        if (Alive.Or(PhoneCanvas)?.TranformPhone is { } rect)
        {
            var at = rect.Transform.LocalPosition;
            rect.Transform.LocalPosition = at + (new Vector3(0f, P, 0f) - at) * Math.Clamp(5f * ui, 0f, 1f);
        }

        var target = phone ? new Vector4(0, 0, 0, 0) : new Vector4(0, 0, 0, 1);
        float k = Math.Clamp(3f * ui, 0f, 1f);
        foreach (var face in Faces()) Fade(face, target, k);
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
        // In the screen's corner the banner lies on the HUD's top-right controls (the world menu's button, made after
        // the phone): it is drawn over them for its few seconds (it takes no pointer, so they still work under it).
        if (!PhoneBoll && canvas.LugarNotifiction.Length > 2 && canvas.LugarNotifiction[2] is { } corner) corner.SetAsLastSibling();
        Notificação = global::Motoca.Game.Phone.Notificação.Create(Engine, spot, logo, title, body);
    }

    // ---- Helpers ----------------------------------------------------------------------------------------------

    // Navigation, the number and the totals may come only from the phone's owner; others are dropped with a line.
    internal bool FromOwner(RemoteCallInfo info, string call)
    {
        if (!InRoom || info.SenderActor == Net!.OwnerActorNumber) return true;
        Log.Warning($"{this}: {call} from actor {info.SenderActor}, who does not own this phone (actor {Net!.OwnerActorNumber}); dropped.");
        return false;
    }
}

/// <summary>A phone's faces for a foreach: the model's screen, then the flat copy's, each when there is one.</summary>
internal readonly struct PhoneFaces(PhoneScreen? model, PhoneScreen? flat)
{
    public Enumerator GetEnumerator() => new(model, flat);

    public struct Enumerator(PhoneScreen? model, PhoneScreen? flat)
    {
        private int _at = -1;

        public readonly PhoneScreen Current => _at == 0 ? model! : flat!;

        public bool MoveNext()
        {
            if (_at < 0 && model is not null) { _at = 0; return true; }
            if (_at < 1 && flat is not null) { _at = 1; return true; }
            _at = 2;
            return false;
        }
    }
}
