using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Platform.Audio;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// The player template's set-up: at its first frame, in a room, the copy owned by this device becomes the controllable
/// local player (skeleton on layer 2, controls on, name tag hidden) and every other copy a puppet of the network
/// (skeleton on layer 10, listener off, joints without self-collision, a name tag with the owner's nickname). It also
/// holds the references the HUD router reads after the spawn. Offline it changes nothing.
/// </summary>
public sealed class Play : Component
{
    /// <summary>The character's meshes (the first-person view keeps them updating).</summary>
    public List<MeshRenderer> SkinnedMeshes = new();

    /// <summary>The clothing component (read by the HUD router's wiring).</summary>
    public Clothing.ClothingSystem? ClothingSystem;

    /// <summary>The character's root object.</summary>
    public SceneObject? Player;

    /// <summary>The hip bone.</summary>
    public Transform? Hips;

    /// <summary>The player's network view; empty on the offline template.</summary>
    public NetworkView? NetView;

    /// <summary>The voice recorder (read by the HUD router's wiring).</summary>
    public Component? Recorder;

    /// <summary>The walking controller, switched on for the local copy.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The character collider and mover, switched on for the local copy.</summary>
    public CharacterController? characterCollider;

    /// <summary>The on-foot input state, switched on for the local copy.</summary>
    public CharacterInputs? CharacterInputs;

    /// <summary>The device input, switched on for the local copy.</summary>
    public PlayerInput? PlayerInput;

    /// <summary>The audio listener, switched off on remote copies.</summary>
    public AudioListener? Listener;

    /// <summary>The skeleton's objects whose layer marks the local (2) or a remote (10) player.</summary>
    public SceneObject[] EsqueloPlayer = [];

    /// <summary>The name tag: named after the owner, hidden on the local copy.</summary>
    public CamName? CamName;

    /// <summary>The ragdoll joints, whose joined bodies stop colliding with each other on remote copies.</summary>
    public CharacterJoint[] characterJoints = [];

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public int OnPhiysics;

    /// <summary>The health and ragdoll component (not read here).</summary>
    public Health.TevRagdoll? TevRagdoll;

    /// <summary>True once the split ran on a networked copy (local or remote).</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>True when the split made this copy the local player.</summary>
    public bool IsLocal { get; private set; }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var network = Engine.GetSystem<NetworkSystem>();
        // Offline (or the offline template, which has no view) the template's own values stand.
        if (network is not { IsConnected: true, InRoom: true } || NetView is not { IsAlive: true } view) return;

        string nick = Motoca.Platform.UI.OneLine.Of(view.Owner?.NickName);
        if (CamName is not null) CamName.SceneObject.Name = nick;
        IsSetUp = true;
        if (!view.IsMine)
        {
            if (Listener is not null) DefinirCamadaParaFilhos(Listener.Transform, "Player");
            foreach (var joint in characterJoints)
                if (joint is { IsAlive: true }) joint.EnableCollision = false;
            SetSkeletonLayer(GameLayers.RemotePlayer);
            if (Listener is not null) Listener.Enabled = false;
            if (CamName?.Name is { } label) label.Text = nick;
            return;
        }

        IsLocal = true;
        Transform.SetParent(null, keepWorldPose: true);
        CamName?.SceneObject.SetActive(false);
        LocalControls.SwitchOn(characterCollider, ThirdPersonController, CharacterInputs, PlayerInput);
        SetSkeletonLayer(GameLayers.LocalPlayer);
        PlayerLayers.HideHeadInFirstPerson(GetComponent<Motoca.Platform.Animation.HumanoidSkeleton>());
    }

    private void SetSkeletonLayer(int layer)
    {
        foreach (var o in EsqueloPlayer)
            if (o is { IsAlive: true }) o.Layer = layer;
    }

    /// <summary>Gives <paramref name="pai"/>'s object and every object below it the layer of that name.</summary>
    public void DefinirCamadaParaFilhos(Transform pai, string nomeCamada)
    {
        int layer = GameLayers.NameToLayer(nomeCamada);
        if (layer < 0)
        {
            Log.Warning($"{Name}: there is no layer named {nomeCamada}.");
            return;
        }
        pai.SceneObject.SetLayerRecursively(layer);
    }
}
