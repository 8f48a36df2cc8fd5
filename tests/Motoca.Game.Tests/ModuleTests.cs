using Motoca.Game;
using Motoca.Game.Controls;

namespace Motoca.Game.Tests;

public class ModuleTests
{
    // A module left out of the list loses its whole share of the game without an error: its templates, its HUD
    // binding and its steps at spawn. Every place of the spawn wiring has a step only while every module is listed.
    [Fact]
    public void Every_place_of_the_spawn_wiring_has_a_step_and_no_module_is_listed_twice()
    {
        var wired = GameSetup.SpawnWiring.Select(s => s.Stage).ToHashSet();
        Assert.Equal(Enum.GetValues<SpawnStage>(), Enum.GetValues<SpawnStage>().Where(wired.Contains));
        Assert.Equal(GameSetup.Modules.Count, GameSetup.Modules.Select(m => m.GetType()).Distinct().Count());
    }
}
