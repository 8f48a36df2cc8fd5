using Motoca.Game.Riding;

namespace Motoca.Game.Controls;

public sealed partial class Intermediary
{
    // The steps of the wiring at spawn whose subsystems have no module of their own yet.
    internal sealed class PendingWiring : IGameModule
    {
        public IEnumerable<SpawnStep> SpawnSteps =>
        [
            new(SpawnStage.Social, (router, _, play) => router.WireSocial(play)),
        ];
    }
}
