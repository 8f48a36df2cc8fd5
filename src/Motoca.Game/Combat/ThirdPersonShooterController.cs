using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Combat;

/// <summary>
/// The on-foot combat of a player character, on every copy of it: the two guns and fists, aiming, hold-to-fire at each
/// gun's interval, the aim point from the centre of the screen, the body turning to it, the aim IK blend, recoil,
/// muzzle flash and sound, the hit test of every shot with decals, sparks and dust by surface, damage to other
/// players, the magazine and reserve counts in the stored settings, the reload driven by its clip's events, the gun
/// models and the left hand on the gun. The owner's copy (or the only one, offline) takes the input and decides when
/// to fire; online each shot is "OnAplicRecoil" played by every copy, and only the owner's copy counts rounds and
/// sends damage.
/// </summary>
public sealed partial class ThirdPersonShooterController : Component, IFireTarget, IRagdollShooter, IGunHolder
{
    /// <summary>Rounds a magazine holds.</summary>
    public const int MagazineSize = 32;

    /// <summary>Most impact decals kept in the world.</summary>
    public const int MaxDecals = 5;

    /// <summary>How far along the screen-centre ray the aim point goes when the ray meets nothing (the sky), metres.</summary>
    public const float SkyAimDistance = 400f;

    /// <summary>One gun: its model and nodes, sounds, part animators, magazines, counts and numbers.</summary>
    public sealed class Weapon
    {
        /// <summary>The gun model, shown only while this gun is the current one.</summary>
        public SceneObject? Arma;
        /// <summary>The node the aim IK aims along while this gun is current.</summary>
        public Transform? Direction;
        /// <summary>The magazine object on the gun, looked up by name at a switch.</summary>
        public SceneObject? PenteDestroy;
        /// <summary>The name the switch looks the gun's magazine up by.</summary>
        public string MagazineName = "";
        /// <summary>The muzzle: origin of the shot ray and of the visible bullet.</summary>
        public Transform? SpawnBulletPositioin;
        /// <summary>The fire sound.</summary>
        public AudioSource? Play;
        /// <summary>The left hand's grip on this gun.</summary>
        public Transform? LeftPosition;
        /// <summary>The left arm's bend goal on this gun.</summary>
        public Transform? LeftRotation;
        /// <summary>Least time between two shots while the button is held, seconds.</summary>
        public float shootingInterval = 0.1f;
        /// <summary>Plays the reload sounds.</summary>
        public AudioSource? Reload;
        /// <summary>The reload sounds, indices 0 to 3.</summary>
        public AudioClip?[] ReloadClip = new AudioClip?[4];
        /// <summary>The gun's part animators: element 1 takes "Puxar", elements 2 and 3 take "Atirando".</summary>
        public GunPart?[] Array = new GunPart?[4];
        /// <summary>Template of the magazine shown in the hand during a reload.</summary>
        public string InstanciarPenteMão = "";
        /// <summary>Template of the magazine put back on the gun.</summary>
        public string InstanciarPenteArma = "";
        /// <summary>The magazine on the gun now.</summary>
        public SceneObject? PenteArma;
        /// <summary>The magazine in the hand now.</summary>
        public SceneObject? PenteMão;
        /// <summary>Parent of the magazine on the gun.</summary>
        public Transform? PaiArma;
        /// <summary>Parent of the magazine in the hand.</summary>
        public Transform? PaiMão;
        /// <summary>The muzzle effects, played at a shot and stopped at its end.</summary>
        public List<MuzzleFlash> MuzzleEffects = new();
        /// <summary>Rounds in the magazine.</summary>
        public int Munição;
        /// <summary>Reserve rounds.</summary>
        public int RestãoMunição;
        /// <summary>Damage of one hit.</summary>
        public int Dano;
        /// <summary>How far this gun's hits on players count, metres (a shot further away only marks the world).</summary>
        public float Range = 150f;
    }

    /// <summary>Firing is refused while set (safe zones; a dead player).</summary>
    public bool SafeZone { get; set; }

    /// <summary>Index of the current gun in <see cref="Armas"/> (0 the SMG, 1 the AK47); kept in fists mode.</summary>
    public int Arma;

    /// <summary>The weapon mode asked for; the physics step switches the gun models to match.</summary>
    public QuaLArma QualArma = QuaLArma.MSG;

    /// <summary>Impact decals kept in the world, oldest first, at most <see cref="MaxDecals"/>.</summary>
    public List<SceneObject> Impacto = new();

    /// <summary>Rate at which the aim marker follows the aim point, per second.</summary>
    public float TimeDebugTranform = 20f;

    /// <summary>Blend rate of the aim IK weight, per second.</summary>
    public float TimeAimIK = 5f;

    /// <summary>Template of the visible bullet.</summary>
    public string pfBulletProjectile = CombatTemplates.Bullet;

    /// <summary>The left hand's target when it holds no gun.</summary>
    public Transform? TargetOrigionPosition;

    /// <summary>The left arm's bend goal when it holds no gun.</summary>
    public Transform? TargetOrigionRotation;

    /// <summary>The aim marker: follows the aim point; every networked shot aims at it.</summary>
    public Transform? DebugTranform;

    /// <summary>Turn rate of the body toward the aim point while aiming, per second.</summary>
    public int TempoRotação = 10;

    /// <summary>The walking controller (its turn-toward-movement switch is off while aiming).</summary>
    public ThirdPersonController? thirdPersonController;

    /// <summary>The character's limb solver (left hand effector and left arm chain).</summary>
    public BipedIK? BipedIK;

    /// <summary>The limb blender.</summary>
    public IKPerson? IKPerson;

    /// <summary>The aim solver: its weight is blended here and its aimed node is the current gun's direction.</summary>
    public AimIK? AimIK;

    /// <summary>The recoil fired once per shot.</summary>
    public Recoil? Recoil;

    /// <summary>The character's animator.</summary>
    public Animator? Box;

    /// <summary>The two guns: 0 the SMG, 1 the AK47.</summary>
    public Weapon[] Armas = [new Weapon(), new Weapon()];

    /// <summary>Time since the last shot while the fire interval runs, seconds.</summary>
    public float timeSinceLastShot;

    /// <summary>The HUD group of the gun buttons (wiring).</summary>
    public SceneObject? Botoes;

    /// <summary>The HUD group of the reaction-pose buttons (wiring).</summary>
    public SceneObject? BotoesReações;

    /// <summary>The HUD aim button (wiring).</summary>
    public SceneObject? ButtonMira;

    /// <summary>The left hand's release rate handed to the limb blender when not aiming.</summary>
    public float TimeIKTimeIK = 10f;

    /// <summary>The HUD ammunition text: magazine, a slash, reserve (wiring).</summary>
    public Label? TextBalas;

    /// <summary>The character's own health.</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>The crosshair feedback; found in the scene at the first hit when empty.</summary>
    public MiraColor? MiraColor;

    /// <summary>Template of the impact decal.</summary>
    public string Ipacto = CombatTemplates.Decal;

    /// <summary>Template of the metal sparks.</summary>
    public string EfectMetal = CombatTemplates.Sparks;

    /// <summary>Template of the dust of the map's surfaces.</summary>
    public string EfectFumaça = CombatTemplates.Dust;

    /// <summary>The character's network view; empty offline.</summary>
    public NetworkView? NetView;

    private bool _isShooting;
    private bool _hasShotRecently;
    private Camera? _camera;
    private PhysicsSystem? _physics;
    private Vector3 _aimPoint;
    private bool _hasAimPoint;
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>True while the fire button is held.</summary>
    public bool isShooting => _isShooting;

    /// <summary>True while the fire interval runs (no shot until it ends).</summary>
    public bool hasShotRecently => _hasShotRecently;

    /// <summary>Rounds in the current gun's magazine.</summary>
    public int LoadedRounds => Current.Munição;

    /// <summary>The current gun.</summary>
    public Weapon Current => Armas[Math.Clamp(Arma, 0, Armas.Length - 1)];

    // The gun the animator says is drawn: on another device's copy these are the owner's streamed parameters.
    private Weapon? DrawnGun => Armas.Length == 0 || !Bool(P.OnArm) ? null
        : Bool(P.AK47) && Armas.Length > 1 ? Armas[1] : Bool(P.SMG) ? Armas[0] : null;

    /// <inheritdoc />
    public bool GunDrawn => DrawnGun is not null;

    /// <inheritdoc />
    public float LargestHit => DrawnGun is { } gun ? gun.Dano + HitBoxes.LargestExtra : 0f;

    /// <inheritdoc />
    public float ShotInterval => DrawnGun?.shootingInterval ?? float.PositiveInfinity;

    /// <inheritdoc />
    public float Range => DrawnGun?.Range ?? 0f;

    /// <inheritdoc />
    public Vector3 Muzzle => MuzzleOf(DrawnGun ?? Current);

    private Vector3 MuzzleOf(Weapon gun) =>
        gun.SpawnBulletPositioin is { SceneObject.IsAlive: true } m ? m.Position : Transform.Position + Vector3.UnitY * 1.4f;

    /// <summary>The point the screen-centre ray found last (far along the ray when it met nothing).</summary>
    public Vector3 AimPoint => _aimPoint;

    /// <summary>True on the copy that decides: the owner's (online) or the only one (offline).</summary>
    public bool IsOwnerCopy => NetView is not { IsAlive: true } view || view.IsMine;

    /// <summary>True when this copy plays online (a network view in a room).</summary>
    public bool IsOnline => NetView is { IsAlive: true } && Engine.GetSystem<NetworkSystem>() is { InRoom: true };

    private bool Bool(string name) => Box is { IsAlive: true } box && box.GetBool(name);

    private RidingState? _riding;

    // The riding state says whether this character rides (on another device's copy, what its owner published).
    private bool _shotsReserved;

    private bool Mounted => RidingState.IsMounted(this, ref _riding);

    private void SetBool(string name, bool value)
    {
        if (Box is { IsAlive: true } box) box.SetBool(name, value);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _physics = Engine.GetSystem<PhysicsSystem>();
        // The marker lives in the world, so turning the body does not swing it; it starts ahead of the chest.
        if (DebugTranform is { SceneObject.IsAlive: true } marker && marker.IsChildOf(Transform))
        {
            marker.SetParent(null, keepWorldPose: true);
            marker.Position = Transform.Position + Transform.Forward * 20f + Vector3.UnitY * 1.4f;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (DebugTranform is { SceneObject.IsAlive: true } marker && marker.Parent is null) Engine.Destroy(marker.SceneObject);
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        bool owner = IsOwnerCopy;
        if (!owner) FollowStreamedWeapon();
        SwitchGunModels(owner);
        FindAimPoint(owner);

        if (Bool(P.OnMira) || (AimIK?.PositionWeight ?? 0f) > 0f)
        {
            float dt = Time.DeltaTime;
            if (Bool(P.OnMira))
            {
                if (owner && !Mounted) TurnBodyToAim(dt);
                if (AimIK is { } aim) aim.PositionWeight += (1f - aim.PositionWeight) * MathX.Clamp01(dt * TimeAimIK);
            }
            else if (AimIK is { } aim)
            {
                if ((double)aim.PositionWeight > 0.1) aim.PositionWeight -= aim.PositionWeight * MathX.Clamp01(dt * TimeAimIK);
                if ((double)aim.PositionWeight < 0.1) aim.PositionWeight -= aim.PositionWeight * MathX.Clamp01(dt * 20f);
            }

            if (_isShooting && !_hasShotRecently && !Bool(P.RecarArm) && !SafeZone && Bool(P.OnMira) && QualArma != QuaLArma.Soco && Current.Munição >= 1)
            {
                if (IsOnline) RemoteCallCatalogue.Send(NetView!, RemoteCallCatalogue.OnAplicRecoil);
                else
                {
                    AplicRecoil();
                    SpawnBullet(_aimPoint);
                    _hasShotRecently = true;
                    timeSinceLastShot = 0f;
                }
            }

        }

        // The interval runs whether or not the trigger is held, so taps fire no faster than a held trigger.
        if (_hasShotRecently)
        {
            timeSinceLastShot += Time.DeltaTime;
            if (timeSinceLastShot >= Current.shootingInterval) _hasShotRecently = false;
        }

        if (!Bool(P.RecarArm)) PutBackCutMagazine();
        ReleaseLeftHand();
    }

    // A remote copy wears the weapon its owner streams.
    private void FollowStreamedWeapon()
    {
        bool smg = Bool(P.SMG), ak = Bool(P.AK47);
        if (smg && QualArma != QuaLArma.MSG) QualArma = QuaLArma.MSG;
        else if (ak && !smg && QualArma != QuaLArma.AK47) QualArma = QuaLArma.AK47;
        else if (!smg && !ak && QualArma != QuaLArma.Soco)
        {
            QualArma = QuaLArma.Soco;
            if (IKPerson is { } limbs) limbs.TimeIKTimeIK = TimeIKTimeIK;
        }
        if (!Bool(P.OnArm) || IKPerson is not { } ik) return;
        if (Bool(P.OnMira))
        {
            ik.LeftArm = true;
            ik.TimeIKTimeIK = ik.TimeIK;
        }
        else ik.TimeIKTimeIK = TimeIKTimeIK;
    }

    // The first shot has the copies the shots show made ahead, as many as the fastest gun keeps alive at once.
    private void ReserveShots()
    {
        if (_shotsReserved) return;
        _shotsReserved = true;
        float interval = float.PositiveInfinity;
        foreach (var g in Armas) interval = MathF.Min(interval, g.shootingInterval);
        var pool = ShotPool.Of(Engine);
        pool.Reserve(pfBulletProjectile, interval);
        pool.Reserve(EfectFumaça, interval);
        pool.Reserve(EfectMetal, interval);
        pool.Reserve(Ipacto, interval, MaxDecals + 1);
        // A reload moves one magazine to the hand and one onto the gun.
        foreach (var g in Armas)
        {
            pool.Reserve(g.InstanciarPenteMão, interval, most: 1);
            pool.Reserve(g.InstanciarPenteArma, interval, most: 1);
        }
    }

    private void SwitchGunModels(bool owner)
    {
        if (QualArma == QuaLArma.Soco)
        {
            var model = Current.Arma;
            if (model is { IsAlive: true, ActiveSelf: true })
            {
                model.SetActive(false);
                if (owner)
                {
                    SetBool(P.AK47, false);
                    SetBool(P.SMG, false);
                }
                LeftHandOnGun();
            }
            return;
        }

        int index = QualArma == QuaLArma.AK47 ? 1 : 0;
        Arma = index;
        var gun = Armas[index];
        if (gun.Arma is { IsAlive: true, ActiveSelf: false } shown)
        {
            shown.SetActive(true);
            Armas[1 - index].Arma?.SetActive(false);
            if (owner)
            {
                SetBool(P.AK47, index == 1);
                SetBool(P.SMG, index == 0);
            }
            if (AimIK is { } aim) aim.AimTransform = gun.Direction;
            // The magazine is looked up inside this character only, never on another player with the same names.
            if (gun.PenteDestroy is not { IsAlive: true }) gun.PenteDestroy = CombatX.FindActiveUnder(Transform, gun.MagazineName);
            gun.PenteArma = gun.PenteDestroy;
        }
        if (Bool(P.OnArm) && !Mounted) LeftHandOnGun();
    }

    private void LeftHandOnGun()
    {
        if (BipedIK is not { } ik) return;
        ik.LeftHand.Target = Current.LeftPosition;
        ik.LeftArm.BendGoal = Current.LeftRotation;
    }

    private Camera? MainCamera()
    {
        if (_camera is { IsAlive: true }) return _camera;
        _camera = Engine.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
        return _camera;
    }

    // The aim point: where the ray through the centre of the screen meets the world, skipping this character's own
    // body; into the sky, a far point along that ray.
    private void FindAimPoint(bool owner)
    {
        if (!owner)
        {
            // Remote copies aim their effects ahead of the body, at chest height, the way the owner's body faces.
            if (DebugTranform is { SceneObject.IsAlive: true } m) m.Position = Transform.Position + Vector3.UnitY * 1.35f + Transform.Forward * 30f;
            return;
        }
        if (MainCamera() is not { } camera) return;
        var input = Engine.Input;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(w / 2, h / 2), w, h);
        _aimPoint = RayToWorld(origin, direction, out var hit) ? hit.Point : origin + direction * SkyAimDistance;
        _hasAimPoint = true;
        if (DebugTranform is { SceneObject.IsAlive: true } marker)
            marker.Position = Vector3.Lerp(marker.Position, _aimPoint, MathX.Clamp01(Time.DeltaTime * TimeDebugTranform));
    }

    /// <summary>
    /// The nearest thing a ray meets that is not part of this character: solid colliders and the players' hit boxes
    /// (triggers that carry <see cref="Dano"/>); every layer but the local player's.
    /// </summary>
    public bool RayToWorld(Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        _physics ??= Engine.GetSystem<PhysicsSystem>();
        if (_physics is null) return false;
        int n = _physics.RaycastNonAlloc(origin, direction, _hits, float.PositiveInfinity, PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || !c.IsAlive || c.Transform.IsChildOf(Transform)) continue;
            if (c.IsTrigger && c.GetComponent<Dano>() is null) continue;
            hit = _hits[i];
            return true;
        }
        return false;
    }

    private void TurnBodyToAim(float dt)
    {
        var p = Transform.Position;
        var d = new Vector3(_aimPoint.X - p.X, 0f, _aimPoint.Z - p.Z);
        if (!_hasAimPoint || d.Length() <= 0.00001f) return;
        d = Vector3.Normalize(d);
        var forward = Vector3.Lerp(Transform.Forward, d, MathX.Clamp01(dt * TempoRotação));
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(forward));
    }

    private void ReleaseLeftHand()
    {
        if (IKPerson is not { } limbs || BipedIK is not { } ik) return;
        bool holsteredGrip = !Bool(P.OnArm) && limbs.LeftArm && ik.LeftHand.Target == Current.LeftPosition;
        int reaction = Box is { IsAlive: true } box ? box.GetInteger(P.Reacoes) : 0;
        if (!holsteredGrip && !Bool(P.RecarArm) && reaction != P.ReacaoMaoLivre) return;
        limbs.LeftArm = false;
        if (ik.LeftHand.PositionWeight != 0f && Mounted) return;
        ik.LeftHand.Target = TargetOrigionPosition;
        ik.LeftArm.BendGoal = TargetOrigionRotation;
    }

    /// <summary>The ammunition text: magazine, "/", reserve.</summary>
    public void ApliqueTotalBalas()
    {
        if (TextBalas is { IsAlive: true } text) text.Text = AmmoText(Current);
    }

    private static string AmmoText(Weapon w)
        => w.Munição.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + w.RestãoMunição.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Only the deciding copy keeps counts in this device's store.
    private void StoreCounts()
    {
        if (!IsOwnerCopy) return;
        var w = Current;
        Engine.Store.SetInt(PlayerKeys.Municao(Arma), w.Munição);
        Engine.Store.SetInt(PlayerKeys.RestaoMunicao(Arma), w.RestãoMunição);
    }
}
