using Motoca.Game.Riding;

namespace Motoca.Game.Controls;

public sealed partial class Intermediary
{
    // The steps of the wiring at spawn whose subsystems have no module of their own yet.
    internal sealed class PendingWiring : IGameModule
    {
        public IEnumerable<SpawnStep> SpawnSteps =>
        [
            new(SpawnStage.Riding, (router, character, _) =>
            {
                router.Riding = character.GetComponent<RidingState>();
                if (router.Riding is not null) router.Riding.FuelGauge = Alive.Or(router.Gasolina);
            }),
            new(SpawnStage.Stick, (router, _, _) =>
            {
                if (Alive.Or(router.UIVirtualJoystick) is not { } stick) return;
                stick.AdvancedAnimator = router.AnimatorView(router.PlayerAnimator);
                stick.Riding = router.Riding;
            }),
            new(SpawnStage.Phone, (router, character, _) => router.WirePhone(character)),
            new(SpawnStage.Mount, (router, _, _) =>
            {
                if (router.EnterBike is { } mount) mount.Intermediary = router;
            }),
            new(SpawnStage.Social, (router, _, play) => router.WireSocial(play)),
            new(SpawnStage.Clothing, (router, _, play) => router.WireClothing(play)),
        ];
    }
}
