using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// What a motorcycle carries for its rider: the exit anchor beside it, the nine IK handles (grips on the handlebar
/// so they turn with it, elbows, pegs, knees, chest), the trigger zone a character walks into, and
/// <see cref="BikeInteractionsComponentes"/> holding them. Placed around the seat the way the rider's clips sit.
/// </summary>
public static class BikeFittings
{
    /// <summary>Name of the trigger zone's object.</summary>
    public const string ZoneName = "Zona";

    /// <summary>Size of the trigger zone around the bike, metres (across, up, along).</summary>
    public static readonly Vector3 ZoneSize = new(3f, 2.2f, 3.4f);

    /// <summary>Where the rider steps off to, beside the bike on the ground: on the left, the side the mount starts from.</summary>
    public static readonly Vector3 ExitLocal = new(-0.85f, 0f, -0.15f);

    /// <summary>
    /// Adds the fittings to a bike built with a seat object named "BodyPlayer" and a handlebar named "Handles" under
    /// its root; without a handlebar the grips sit on the root where the bar would be.
    /// </summary>
    public static BikeInteractionsComponentes AddTo(SceneObject bike)
    {
        var engine = bike.Engine;
        var root = bike.Transform;
        var seat = Child(root, "BodyPlayer") ?? Node(engine, "BodyPlayer", root, new Vector3(0, 0.95f, -0.25f));
        var bar = Child(root, "Handles");
        var s = seat.LocalPosition;

        // The exit anchor stands on the ground under the wheels, wherever the bike's own origin is.
        float ground = Child(root, "fPhysicsWheel") is { } wheel ? wheel.LocalPosition.Y - MotorcycleTemplate.WheelRadius : 0f;
        var exit = Node(engine, "ExitPlayer", root, ExitLocal + new Vector3(0, ground, 0));
        var grips = bar ?? root;
        var gripAt = bar is null ? s + new Vector3(0, 0.13f, 0.83f) : Vector3.Zero;
        var iks = new SceneObject?[]
        {
            Node(engine, "IK LeftGrip", grips, gripAt + new Vector3(-0.3f, 0, 0), new Vector3(0, 0, 90)).SceneObject,
            Node(engine, "IK LeftElbow", root, s + new Vector3(-0.7f, 0.23f, 0.35f)).SceneObject,
            Node(engine, "IK RightGrip", grips, gripAt + new Vector3(0.3f, 0, 0), new Vector3(0, 0, -90)).SceneObject,
            Node(engine, "IK RightElbow", root, s + new Vector3(0.7f, 0.23f, 0.35f)).SceneObject,
            // The foot targets are the ankles, a little above the pegs.
            Node(engine, "IK LeftPeg", root, s + new Vector3(-0.22f, -0.45f, 0.11f)).SceneObject,
            Node(engine, "IK LeftKnee", root, s + new Vector3(-0.4f, 0.05f, 0.8f)).SceneObject,
            Node(engine, "IK RightPeg", root, s + new Vector3(0.22f, -0.45f, 0.11f)).SceneObject,
            Node(engine, "IK RightKnee", root, s + new Vector3(0.4f, 0.05f, 0.8f)).SceneObject,
            Node(engine, "IK Chest", root, s + new Vector3(0, 0.48f, 0.32f)).SceneObject,
        };

        var zone = engine.CreateObject(ZoneName, root);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = ZoneSize;
        box.Center = new Vector3(0, ground + ZoneSize.Y / 2f, 0);
        box.IsTrigger = true;
        // The zone is there for the players walking up; the ground and the rider's own parts it would hold every step.
        box.SearchesCharactersOnly = true;

        var interactions = bike.AddComponent<BikeInteractionsComponentes>();
        interactions.MotoController = bike.GetComponent<MotoController>();
        interactions.MobileController = bike.GetComponent<MobileController>();
        interactions.BodyPlayer = seat.SceneObject;
        interactions.ExitPlayer = exit.SceneObject;
        interactions.Iks = iks;
        return interactions;
    }

    private static Transform? Child(Transform root, string name)
    {
        foreach (var c in root.Children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    private static Transform Node(Engine engine, string name, Transform parent, Vector3 local, Vector3? euler = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        if (euler is { } e) o.Transform.LocalRotation = Rotation.Euler(e);
        return o.Transform;
    }
}

/// <summary>
/// What a player character carries for riding: the mount (<see cref="EnterBike"/>), the rider pose, the limb
/// blender and the riding state they share (<see cref="RidingState"/>), wired to the character's parts, and the hip
/// target where the riding clips seat the hips.
/// </summary>
public static class PlayerRider
{
    /// <summary>Name of the hip target's object.</summary>
    public const string HipTargetName = "HipIKTarget";

    /// <summary>Where the riding clips put the hips, in the character's frame (its root sits on the seat).</summary>
    public static readonly Vector3 SeatedHips = new(0f, 0.09f, -0.06f);

    /// <summary>Adds the riding parts to a character body.</summary>
    public static EnterBike AddTo(PlayerBody body)
    {
        var root = body.Player;
        var engine = root.Engine;
        var hip = engine.CreateObject(HipTargetName, root.Transform);
        hip.Transform.LocalPosition = SeatedHips;
        body.Biped.Body.Target = hip.Transform;

        var limbs = root.AddComponent<IKPerson>();
        limbs.IKVolante = body.Biped;
        limbs.FootIK = body.FootIK;
        limbs.Box = body.Animator;

        var pose = root.AddComponent<MotoProceduralIKHandler>();
        pose.IKPerson = limbs;
        pose.FABRIK = body.FABRIK;
        pose.Motion = body.Animator;
        pose.hipIKTarget = hip;
        // Switched on by the mount at the end of the mount animation.
        pose.Enabled = false;

        var mount = root.AddComponent<EnterBike>();
        mount.MotoProceduralIKHandler = pose;
        mount.ThirdPersonController = body.ThirdPersonController;
        mount.characterCollider = body.CharacterCollider;
        mount.CharacterInputs = body.CharacterInputs;
        mount.BipedIK = body.Biped;
        mount.PlayerInput = body.PlayerInput;
        mount.Player = root;
        mount.LookAtIK = body.LookAt;
        mount.Animator = body.Animator;
        mount.FootIK = body.FootIK;
        mount.FABRIK = body.FABRIK;
        mount.IKPerson = limbs;
        pose.EnterBike = mount;
        BikeRideParts.AddRiderParts(body, mount);

        var riding = root.AddComponent<RidingState>();
        riding.Animator = body.Animator;
        riding.EnterBike = mount;
        riding.MotoProceduralIKHandler = pose;
        mount.Riding = riding;
        limbs.Riding = riding;
        return mount;
    }
}
