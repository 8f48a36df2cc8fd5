/*
 * Sets out a floor, a step, one rigged character, a camera and a key hint, then leaves all
 * behaviour to RagdollController. That component gathers the rigidbodies, joints, animator and
 * capsule from the character at its first frame, so Build must have put them there by then. After
 * that it alone switches the body between animated and limp.
 */
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>
/// Development scene "ragdoll": one character with the player's ragdoll parts on open ground and a ramp to tumble
/// down; R (the test toggle) makes it go limp with a push and stands it up again.
/// </summary>
public static class RagdollScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "ragdoll";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine, 48f, 35f);
        var ground = engine.CreateObject("Ground");
        ground.AddShape(PrimitiveShape.Box, new Color(150, 158, 150), new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        ground.Transform.Position = Vector3.Zero;
        // Collision is separate from the drawn slab: centre -0.5 plus half of height 1 puts its
        // top at y = 0, level with the slab's -0.05 + 0.05.
        var floor = engine.CreateObject("Floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // Spans z 1.7 to 2.7, ahead of the character, which faces +Z, so the push sends it this
        // way.
        var step = SceneKit.AddBox(engine, "Degrau", new Vector3(0, 0.25f, 2.2f), new Vector3(3f, 0.5f, 1f), new Color(120, 126, 140));
        step.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.5f, 1f);

        var body = engine.CreateObject("Boneco");
        body.Transform.Rotation = Rotation.Euler(0, 0, 0);
        var rig = CharacterRig.Add(body, new BodyColors { Shirt = new Color(200, 60, 50) });
        var collider = body.AddComponent<CharacterController>();
        collider.Radius = PlayerTemplate.ColliderRadius;
        collider.Height = PlayerTemplate.ColliderHeight;
        // Half the height plus the skin width leaves the capsule's bottom one skin width above the
        // root.
        collider.Center = new Vector3(0f, PlayerTemplate.ColliderHeight / 2f + collider.SkinWidth, 0f);
        PlayerHealth.AddParts(rig.Skeleton);
        body.AddComponent<RagdollController>();

        var cam = engine.CreateObject("Main Camera", new Vector3(2.6f, 1.8f, -2.4f));
        cam.AddComponent<Camera>();
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0.8f));

        var canvas = UiFactory.CreateCanvas(engine, "Ajuda", sortingOrder: 5);
        // The key's name comes from ToggleKey, so the hint follows a changed binding.
        var hint = UiFactory.CreateLabel(engine, "Dica", canvas.Transform, $"[{KeyPress.KeyName(RagdollController.ToggleKey)}] derruba e levanta o boneco",
            new Vector2(40, -50), new Vector2(900, 50), 32f, TextAnchor.MiddleLeft, Color.White, anchor: new Vector2(0, 1), pivot: new Vector2(0, 0.5f));
        hint.Bold = true;
    }
}
