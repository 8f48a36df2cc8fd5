using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>
/// The combat templates (the visible bullet, the impact decal, sparks, dust, the magazines) and the combat parts of
/// a player character: the two guns in the right hand with their muzzles, flashes, sounds, moving parts, grips and
/// magazines, the aim marker, the hit boxes and <see cref="ThirdPersonShooterController"/> wired to the body.
/// </summary>
public static class CombatTemplates
{
    /// <summary>The visible bullet.</summary>
    public const string Bullet = "BulletProjectile";
    /// <summary>The impact decal.</summary>
    public const string Decal = "Ipacto";
    /// <summary>Sparks off metal.</summary>
    public const string Sparks = "EfectMetal";
    /// <summary>Dust off the map's surfaces.</summary>
    public const string Dust = "EfectFumaça";
    /// <summary>A projectile that goes once it is over the road (<see cref="Combat.Projetil"/>).</summary>
    public const string Projetil = "Projetil";
    /// <summary>A plain bullet that goes at its first trigger (<see cref="Combat.Weapon"/>).</summary>
    public const string PlainBullet = "Bala";
    /// <summary>The SMG's magazine on the gun (copies are named "PenteArma(Clone)").</summary>
    public const string SmgMagazine = "PenteArma";
    /// <summary>The AK47's magazine on the gun (copies are named "AK-47_LP.007(Clone)").</summary>
    public const string RifleMagazine = "AK-47_LP.007";
    /// <summary>The SMG's magazine in the hand.</summary>
    public const string SmgMagazineInHand = "PenteArmaMão";
    /// <summary>The AK47's magazine in the hand.</summary>
    public const string RifleMagazineInHand = "AK-47_LP.007Mão";

    /// <summary>The layer of the players' hit boxes: seen by shots, touching nothing.</summary>
    public const int HitBoxLayer = GameLayers.HitBox;

    /// <summary>Starting rounds in the magazine, per gun (written as the stored counts on the first run).</summary>
    public static readonly int[] StartingMagazine = [32, 32];

    /// <summary>Starting reserve rounds, per gun.</summary>
    public static readonly int[] StartingReserve = [96, 64];

    private static readonly Color GunDark = new(36, 36, 40);
    private static readonly Color GunMetal = new(90, 92, 98);
    private static readonly Color Wood = new(120, 72, 40);
    private static readonly Color MagazineColour = new(52, 52, 56);

    /// <summary>Registers the templates and keeps the hit-box layer out of every collision.</summary>
    public static void Register(Engine engine)
    {
        engine.RegisterTemplate(Bullet, BuildBullet);
        engine.RegisterTemplate(Decal, BuildDecal);
        engine.RegisterTemplate(Projetil, BuildProjetil);
        engine.RegisterTemplate(PlainBullet, BuildPlainBullet);
        engine.RegisterTemplate(Sparks, e => BuildBurst(e, Sparks, new Color(255, 214, 120), 0.22f, 0.045f, 9));
        engine.RegisterTemplate(Dust, e => BuildBurst(e, Dust, new Color(168, 160, 148), 0.5f, 0.1f, 6));
        engine.RegisterTemplate(SmgMagazine, e => BuildMagazine(e, SmgMagazine, new Vector3(0.03f, 0.15f, 0.035f), 0f));
        engine.RegisterTemplate(RifleMagazine, e => BuildMagazine(e, RifleMagazine, new Vector3(0.03f, 0.15f, 0.05f), 14f));
        engine.RegisterTemplate(SmgMagazineInHand, e => BuildMagazine(e, SmgMagazineInHand, new Vector3(0.03f, 0.15f, 0.035f), 0f));
        engine.RegisterTemplate(RifleMagazineInHand, e => BuildMagazine(e, RifleMagazineInHand, new Vector3(0.03f, 0.15f, 0.05f), 14f));
        var physics = engine.GetOrAddPhysics();
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(HitBoxLayer, layer);
    }

    private static SceneObject BuildBullet(Engine engine)
    {
        var o = engine.CreateObject(Bullet);
        var r = o.AddShape(PrimitiveShape.Box, new Color(255, 228, 140), new Vector3(0, 0, -0.6f), new Vector3(0.035f, 0.035f, 1.2f));
        r.Material = new Material("tracer", new Color(255, 228, 140), unlit: true);
        r.CastShadows = false;
        o.AddComponent<BulletProjectile>();
        return o;
    }

    private static SceneObject BuildProjetil(Engine engine)
    {
        var o = engine.CreateObject(Projetil);
        o.AddShape(PrimitiveShape.Sphere, new Color(60, 60, 64), size: new Vector3(0.08f)).CastShadows = false;
        var projectile = o.AddComponent<Combat.Projetil>();
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.1f);
        box.IsTrigger = true;
        projectile.collider = box;
        return o;
    }

    private static SceneObject BuildPlainBullet(Engine engine)
    {
        var o = engine.CreateObject(PlainBullet);
        o.AddShape(PrimitiveShape.Capsule, new Color(200, 170, 90), size: new Vector3(0.02f, 0.04f, 0.02f), localRotation: Rotation.Euler(90, 0, 0)).CastShadows = false;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 0.01f;
        o.AddComponent<SphereCollider>().Radius = 0.02f;
        o.AddComponent<Combat.Weapon>();
        return o;
    }

    private static SceneObject BuildDecal(Engine engine)
    {
        var o = engine.CreateObject(Decal);
        var mark = o.AddShape(PrimitiveShape.Box, new Color(24, 22, 20), new Vector3(0, 0.001f, 0), new Vector3(0.12f, 0.003f, 0.12f), Rotation.Euler(0, 45, 0));
        mark.CastShadows = false;
        var source = o.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MaxDistance = 60f;
        var sound = o.AddComponent<AudioImpacto>();
        sound.PlaySound = source;
        sound.Mesh = mark;
        sound.ClipConcreto = CombatSounds.ConcreteImpacts;
        sound.ClipMetalS = CombatSounds.MetalImpacts;
        return o;
    }

    // A small burst of bits thrown along the effect's up (dust) or forward (sparks) axis.
    private static SceneObject BuildBurst(Engine engine, string name, Color colour, float life, float size, int bits)
    {
        var o = engine.CreateObject(name);
        var material = new Material(name, colour, unlit: name == Sparks);
        for (int i = 0; i < bits; i++)
        {
            float a = i * MathF.PI * 2f / bits;
            float spread = name == Sparks ? 0.07f + 0.05f * (i % 3) : 0.06f;
            var at = new Vector3(MathF.Cos(a) * spread, 0.04f + 0.03f * (i % 2), MathF.Sin(a) * spread);
            if (name == Sparks) at = new Vector3(at.X, at.Z, 0.03f + 0.03f * (i % 2));
            var bit = o.AddShape(PrimitiveShape.Box, colour, at, new Vector3(size), Rotation.Euler(i * 37f, i * 53f, 0));
            bit.Material = material;
            bit.CastShadows = false;
        }
        var effect = o.AddComponent<ShortLivedEffect>();
        effect.Life = life;
        effect.EndScale = name == Sparks ? 3f : 2.5f;
        effect.Drift = name == Sparks ? 0f : 0.3f;
        return o;
    }

    private static SceneObject BuildMagazine(Engine engine, string name, Vector3 size, float tilt)
    {
        var o = engine.CreateObject(name);
        var r = o.AddShape(PrimitiveShape.Box, MagazineColour, new Vector3(0, -size.Y / 2f, 0), size, Rotation.Euler(tilt, 0, 0));
        r.CastShadows = false;
        return o;
    }

    /// <summary>Adds the guns, the aim marker, the hit boxes and the shooting component to a player body.</summary>
    public static ThirdPersonShooterController AddTo(PlayerBody body)
    {
        var root = body.Player;
        var engine = root.Engine;
        var skeleton = body.Rig.Skeleton;
        var hand = skeleton.Bone(HumanBone.RightHand);
        var leftHand = skeleton.Bone(HumanBone.LeftHand);

        var shooter = root.AddComponent<ThirdPersonShooterController>();
        shooter.Box = body.Animator;
        shooter.thirdPersonController = body.ThirdPersonController;
        shooter.BipedIK = body.Biped;
        shooter.IKPerson = root.GetComponent<Riding.IKPerson>();
        shooter.AimIK = body.Rig.Aim;
        shooter.Recoil = body.Rig.Recoil;
        shooter.NetView = root.GetComponent<Platform.Network.NetworkView>();
        // The character starts with fists; a gun is drawn from the wheel once bought.
        shooter.QualArma = QuaLArma.Soco;

        var marker = engine.CreateObject("AimMarker", root.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 1.4f, 20f);
        shooter.DebugTranform = marker.Transform;
        body.Rig.Aim.Target = marker.Transform;
        shooter.TargetOrigionPosition = Node(engine, "LeftHandRest", root.Transform, new Vector3(-0.28f, 0.85f, 0.05f));
        shooter.TargetOrigionRotation = Node(engine, "LeftElbowRest", root.Transform, new Vector3(-0.45f, 1.1f, -0.25f));

        shooter.Armas[0] = BuildSmg(engine, hand, leftHand);
        shooter.Armas[1] = BuildRifle(engine, hand, leftHand);
        for (int k = 0; k < 2; k++)
        {
            shooter.Armas[k].Munição = StartingMagazine[k];
            shooter.Armas[k].RestãoMunição = StartingReserve[k];
        }
        HitBoxes.AddTo(root, skeleton);
        return shooter;
    }

    private static Transform Node(Engine engine, string name, Transform parent, Vector3 local)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    // A gun's frame: barrel along +z above the hand, grip down.
    private static SceneObject GunFrame(Engine engine, string name, Transform hand)
    {
        var g = engine.CreateObject(name, hand);
        g.Transform.LocalPosition = new Vector3(0, -0.075f, 0.028f);
        g.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return g;
    }

    private static ThirdPersonShooterController.Weapon BuildSmg(Engine engine, Transform hand, Transform leftHand)
    {
        var g = GunFrame(engine, "SMG", hand);
        g.AddShape(PrimitiveShape.Box, GunDark, new Vector3(0, 0.03f, 0.07f), new Vector3(0.045f, 0.07f, 0.3f));
        g.AddShape(PrimitiveShape.Box, GunMetal, new Vector3(0, 0.045f, 0.27f), new Vector3(0.02f, 0.02f, 0.12f));
        g.AddShape(PrimitiveShape.Box, GunDark, new Vector3(0, -0.05f, 0f), new Vector3(0.035f, 0.1f, 0.04f));
        var w = Fit(engine, g, leftHand, muzzle: new Vector3(0, 0.045f, 0.34f), grip: new Vector3(0, -0.02f, 0.2f),
            magazine: new Vector3(0, -0.005f, 0.09f), magazineTemplate: SmgMagazine, handTemplate: SmgMagazineInHand);
        w.MagazineName = SmgMagazine + "(Clone)";
        w.shootingInterval = 0.1f;
        w.Dano = 12;
        w.Range = 120f;
        g.SetActive(false);
        return w;
    }

    private static ThirdPersonShooterController.Weapon BuildRifle(Engine engine, Transform hand, Transform leftHand)
    {
        var g = GunFrame(engine, "AK47", hand);
        g.AddShape(PrimitiveShape.Box, GunDark, new Vector3(0, 0.035f, 0.12f), new Vector3(0.05f, 0.075f, 0.42f));
        g.AddShape(PrimitiveShape.Box, GunMetal, new Vector3(0, 0.05f, 0.5f), new Vector3(0.02f, 0.02f, 0.36f));
        g.AddShape(PrimitiveShape.Box, Wood, new Vector3(0, 0.02f, 0.38f), new Vector3(0.048f, 0.06f, 0.2f));
        g.AddShape(PrimitiveShape.Box, Wood, new Vector3(0, -0.005f, -0.2f), new Vector3(0.04f, 0.09f, 0.26f), Rotation.Euler(-8f, 0, 0));
        g.AddShape(PrimitiveShape.Box, GunDark, new Vector3(0, -0.05f, -0.01f), new Vector3(0.035f, 0.1f, 0.04f));
        var w = Fit(engine, g, leftHand, muzzle: new Vector3(0, 0.05f, 0.68f), grip: new Vector3(0, -0.03f, 0.38f),
            magazine: new Vector3(0, -0.005f, 0.14f), magazineTemplate: RifleMagazine, handTemplate: RifleMagazineInHand);
        w.MagazineName = RifleMagazine + "(Clone)";
        w.shootingInterval = 0.125f;
        w.Dano = 20;
        w.Range = 250f;
        g.SetActive(false);
        return w;
    }

    // The parts both guns share: the aimed node, muzzle and flash, the left hand's grip and bend goal, sounds,
    // the moving parts and the magazine in place.
    private static ThirdPersonShooterController.Weapon Fit(Engine engine, SceneObject gun, Transform leftHand, Vector3 muzzle, Vector3 grip,
        Vector3 magazine, string magazineTemplate, string handTemplate)
    {
        var t = gun.Transform;
        var w = new ThirdPersonShooterController.Weapon { Arma = gun };
        w.Direction = Node(engine, "Direction", t, new Vector3(0, muzzle.Y, 0));
        w.SpawnBulletPositioin = Node(engine, "Muzzle", t, muzzle);
        var flash = engine.CreateObject("Flash", w.SpawnBulletPositioin);
        var flashMaterial = new Material("muzzle-flash", new Color(255, 200, 90), unlit: true);
        foreach (var (size, turn) in new[] { (new Vector3(0.16f, 0.03f, 0.03f), 0f), (new Vector3(0.03f, 0.16f, 0.03f), 0f), (new Vector3(0.07f, 0.07f, 0.22f), 45f) })
        {
            var r = flash.AddShape(PrimitiveShape.Box, flashMaterial.Color, new Vector3(0, 0, 0.08f), size, Rotation.Euler(0, 0, turn));
            r.Material = flashMaterial;
            r.CastShadows = false;
        }
        flash.SetActive(false);
        var muzzleFlash = w.SpawnBulletPositioin.SceneObject.AddComponent<MuzzleFlash>();
        muzzleFlash.Flash = flash;
        w.MuzzleEffects.Add(muzzleFlash);

        // The left hand's target rides on the grip, set back a little along the barrel as a hand braced on a gun is.
        var gripPoint = Node(engine, "LeftGrip", t, grip);
        w.LeftPosition = Node(engine, "LeftHandTarget", t, grip);
        var hold = gun.AddComponent<UpdateChildTransform>();
        hold.objectToFollow = gripPoint;
        hold.handIKTarget = w.LeftPosition;
        hold.gunTransform = t;
        hold.recoilAmount = 0.01f;
        w.LeftRotation = Node(engine, "LeftElbow", t, grip + new Vector3(-0.35f, -0.25f, -0.1f));

        var fire = gun.AddComponent<AudioSource>();
        fire.Clip = CombatSounds.GunShot;
        fire.SpatialBlend = 1f;
        fire.MaxDistance = 120f;
        w.Play = fire;
        var reload = Node(engine, "ReloadSound", t, Vector3.Zero).SceneObject.AddComponent<AudioSource>();
        reload.SpatialBlend = 1f;
        reload.MaxDistance = 25f;
        w.Reload = reload;
        w.ReloadClip = CombatSounds.Reload;

        // Part 1 the charging handle, 2 the bolt, 3 the trigger.
        var handle = Node(engine, "ChargingHandle", t, new Vector3(0.03f, 0.05f, 0.12f));
        handle.SceneObject.AddShape(PrimitiveShape.Box, GunMetal, size: new Vector3(0.025f, 0.012f, 0.012f));
        var bolt = Node(engine, "Bolt", t, new Vector3(0, 0.07f, 0.06f));
        bolt.SceneObject.AddShape(PrimitiveShape.Box, GunMetal, size: new Vector3(0.02f, 0.012f, 0.08f));
        var trigger = Node(engine, "Trigger", t, new Vector3(0, -0.015f, 0.02f));
        trigger.SceneObject.AddShape(PrimitiveShape.Box, GunMetal, size: new Vector3(0.008f, 0.03f, 0.008f));
        var triggerPart = trigger.SceneObject.AddComponent<GunPart>();
        triggerPart.Travel = new Vector3(0, 0, -0.008f);
        w.Array = [null, handle.SceneObject.AddComponent<GunPart>(), bolt.SceneObject.AddComponent<GunPart>(), triggerPart];

        w.PaiArma = Node(engine, "MagazineSlot", t, magazine);
        w.PaiMão = Node(engine, "MagazineInHand", leftHand, new Vector3(0, -0.06f, 0.04f));
        w.InstanciarPenteArma = magazineTemplate;
        w.InstanciarPenteMão = handTemplate;
        w.PenteArma = engine.Instantiate(magazineTemplate, w.PaiArma.Position, w.PaiArma.Rotation, w.PaiArma);
        w.PenteArma.Transform.LocalPosition = Vector3.Zero;
        w.PenteArma.Transform.LocalRotation = Quaternion.Identity;
        w.PenteDestroy = w.PenteArma;
        return w;
    }
}

/// <summary>
/// A player's hit boxes: trigger spheres on their own layer that follow the body's bones each step. Shots look for
/// them (queries ignore triggers unless they ask), nothing else touches them, and each carries <see cref="Dano"/>.
/// </summary>
public sealed class HitBoxes : Component
{
    private (Transform box, Transform bone)[] _pairs = [];

    /// <summary>The bones with hit boxes: radius and the extra damage of a hit there.</summary>
    public static readonly (HumanBone bone, float radius, int extra)[] Parts =
    [
        (HumanBone.Hips, 0.17f, 0), (HumanBone.Spine, 0.17f, 0), (HumanBone.Chest, 0.2f, 0), (HumanBone.Head, 0.13f, 15),
        (HumanBone.LeftUpperLeg, 0.11f, 0), (HumanBone.RightUpperLeg, 0.11f, 0), (HumanBone.LeftLowerLeg, 0.09f, 0), (HumanBone.RightLowerLeg, 0.09f, 0),
        (HumanBone.LeftUpperArm, 0.08f, 0), (HumanBone.RightUpperArm, 0.08f, 0), (HumanBone.LeftLowerArm, 0.07f, 0), (HumanBone.RightLowerArm, 0.07f, 0),
    ];

    /// <summary>The largest extra damage of any part (the head's).</summary>
    public static readonly int LargestExtra = Parts.Max(p => p.extra);

    /// <summary>The hit boxes' objects.</summary>
    public IEnumerable<SceneObject> Boxes => _pairs.Select(p => p.box.SceneObject);

    /// <summary>Adds the hit boxes of a humanoid under its character root.</summary>
    public static HitBoxes AddTo(SceneObject root, HumanoidSkeleton skeleton)
    {
        var engine = root.Engine;
        var holder = engine.CreateObject("HitBoxes", root.Transform);
        var pairs = new List<(Transform, Transform)>();
        foreach (var (bone, radius, extra) in Parts)
        {
            var o = engine.CreateObject("HitBox " + bone, holder.Transform);
            o.Layer = CombatTemplates.HitBoxLayer;
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = radius;
            sphere.IsTrigger = true;
            o.AddComponent<Dano>().ApliqueDano = extra;
            pairs.Add((o.Transform, skeleton.Bone(bone)));
        }
        var boxes = holder.AddComponent<HitBoxes>();
        boxes._pairs = pairs.ToArray();
        return boxes;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        foreach (var (box, bone) in _pairs)
            if (bone.SceneObject.IsAlive) box.Position = bone.Position;
    }
}
