using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;

namespace Motoca.Game.Player;

/// <summary>
/// The player character's module: the offline player's template, and the character's own parts of the wiring at
/// spawn (its root, input state and walking controller; the HUD's input bridge; its collider and control scheme).
/// </summary>
public sealed class PlayerModule : IGameModule
{
    /// <inheritdoc />
    public void Configure(Engine engine) => PlayerTemplate.Register(engine);

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps =>
    [
        new(SpawnStage.Character, (router, character, _) =>
        {
            router.Filho = character;
            router.CharacterInputs = character.GetComponent<CharacterInputs>();
            router.ThirdPersonController = character.GetComponent<ThirdPersonController>();
            if (router.ThirdPersonController is { } walking) walking.UIVirtual = Alive.Or(router.UIVirtualJoystick);
        }),
        new(SpawnStage.InputBridge, (router, _, _) =>
        {
            if (Alive.Or(router.UICanvasControllerInput) is { } bridge) bridge.characterInputs = router.CharacterInputs;
        }),
        new(SpawnStage.Collider, (router, character, _) =>
        {
            router.CharacterCollider = character.GetComponent<CharacterController>();
            if (Alive.Or(router.MobileDisableAutoSwitchControls) is { } pin)
            {
                pin.playerInput = character.GetComponent<PlayerInput>();
                pin.DisableAutoSwitchControls();
            }
        }),
    ];
}
