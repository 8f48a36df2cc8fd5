using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Online;

/// <summary>What other players hear and see of a ridden bike.</summary>
public sealed class RemoteBikeTests
{
    [Fact]
    public void Another_player_hears_the_limiter_and_the_engine_and_its_copy_never_runs_the_physics()
    {
        using var room = new RidingRoom();
        var ana = room.Join("Ana");
        var bia = room.Join("Bia");
        int id = RidingRoom.SpawnBike(ana);
        Assert.True(room.Until(() => bia.Engine.FindObjectsOfType<OnBikeController>().Any(b => b.View!.ViewId == id)));
        var anaBike = RidingRoom.Bike(ana, id);
        var biaBike = RidingRoom.Bike(bia, id);
        room.StepBeside(ana, anaBike);
        RidingRoom.PressBikeButton(ana);
        Assert.True(room.Until(() => RidingRoom.Riding(ana) && biaBike.Enter));

        // The limiter held on Ana's HUD: Bia's copy plays the start clip, then the loop, from the mirrored calls.
        var router = ana.Engine.FindObjectOfType<Intermediary>()!;
        router.PlayButtonClick();
        var biaCorte = biaBike.GetComponent<Corte>()!;
        Assert.True(room.Until(() => biaCorte.soundSlots[Corte.LimiterStart]!.IsPlaying), "Bia never heard the limiter start");
        Assert.True(room.Until(() => biaCorte.soundSlots[Corte.LimiterLoop]!.IsPlaying), "Bia never heard the limiter loop");
        router.StopButtonClick();
        Assert.True(room.Until(() => !biaCorte.soundSlots[Corte.LimiterLoop]!.IsPlaying && biaCorte.soundSlots[Corte.LimiterEnd]!.IsPlaying));

        // Ana rides: Bia's copy of the engine follows her pitch; its physics stays off and kinematic throughout.
        ana.Input.Press(Key.W);
        var anaEngine = anaBike.GetComponent<MotoSound>()!.engineSound!;
        var biaEngine = biaBike.GetComponent<MotoSound>()!.engineSound!;
        Assert.True(room.Until(() => anaBike.MotoController!.currentSpeed > 8f, 30000));
        Assert.True(room.Until(() => biaEngine.IsPlaying && MathF.Abs(biaEngine.Pitch - anaEngine.Pitch) < 0.1f && biaEngine.Volume > 0.3f), $"Bia hears {biaEngine.Pitch}, Ana {anaEngine.Pitch}");
        ana.Input.Release(Key.W);
        var status = biaBike.GetComponent<MotoStatus>()!;
        Assert.False(status.IsSimulatedHere);
        Assert.False(biaBike.MotoController!.Enabled);
        Assert.All(biaBike.rb, b => Assert.True(b.IsKinematic));
    }
}
