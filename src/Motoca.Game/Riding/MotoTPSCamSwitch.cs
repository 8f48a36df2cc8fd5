using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// Points the bike camera at the right thing while this bike is this device's ride: an external character when one
/// is active, the thrown rider's hips after a crash, or the bike itself otherwise. It uses its own bike's status and
/// the world's bike camera, and leaves the camera alone while the bike is someone else's or parked.
/// </summary>
public sealed class MotoTPSCamSwitch : Component
{
    /// <summary>The hips object's name on a thrown body.</summary>
    public const string HipsName = "mixamorig:Hips";

    /// <summary>The bike camera (the world camera's, found by the "MainCamera" tag when empty).</summary>
    public MotoCamera? motoCamera;

    /// <summary>This bike's status.</summary>
    public MotoStatus? motoStatus;

    /// <summary>An external character to follow instead, when active.</summary>
    public SceneObject? externalCharacter;

    /// <summary>The bike's own hierarchy (its root is followed).</summary>
    public Transform? target;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        motoStatus ??= GetComponent<MotoStatus>();
        target ??= Transform;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (motoStatus is not { IsAlive: true } status || !status.IsSimulatedHere || !(status.Seated || status.dislodged)) return;
        if (motoCamera is not { IsAlive: true }) motoCamera = Engine.FindWithTag(Tags.MainCamera)?.GetComponent<MotoCamera>();
        if (motoCamera is not { } camera) return;
        if (externalCharacter is { IsAlive: true } external)
        {
            if (external.ActiveInHierarchy) camera.target = external.Transform;
            return;
        }
        if (status.dislodged && status.instantiatedRagdoll is { IsAlive: true } ragdoll)
        {
            camera.target = ragdoll.Transform.Find(HipsName) ?? ragdoll.Transform.FindDeep(HipsName) ?? ragdoll.Transform;
            return;
        }
        camera.target = (target ?? Transform).Root;
    }
}
