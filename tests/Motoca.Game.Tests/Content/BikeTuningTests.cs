/*
 * Checks the bike's tuning file from both ends: the default tuning must reach the spawned bike's
 * body, engine, wheels and steering, and a damaged copy must be refused with a message naming the
 * setting. The damaged copies are made by replacing text in memory, so the shipped file is never
 * written.
 */
using Motoca.Game.Content;
using Motoca.Game.Scenes;
using Motoca.Sandbox;

namespace Motoca.Game.Tests.Content;

public class BikeTuningTests
{
    [Fact]
    public void The_shipped_tuning_loads_and_builds_the_bike_it_describes()
    {
        var t = BikeTuningCheck.Default;
        using var host = new Motoca.Platform.Hosting.HeadlessHost(e => { GameSetup.Configure(e); Motoca.Sandbox.SandboxScenes.Register(e); });
        host.Start(TestGroundScene.Name);
        host.RunFrames(1);
        var moto = host.Engine.Find(TestGroundScene.RiddenBike)!.GetComponent<Motoca.Game.Riding.MotoController>()!;
        Assert.Equal(t.Body.Mass, moto.rb!.Mass);
        Assert.Equal(t.Engine.Torque, moto.engineSettings.torque);
        Assert.Equal(t.Engine.Gears, moto.engineSettings.numOfGears);
        Assert.Equal(t.Wheels.RearFriction[0], moto.wheelFrictionSettings.rFriction.X);
        // Each steering key is a pair of input and angle, so the curve evaluated at the first
        // key's input must return that key's angle.
        Assert.Equal(t.Steering.Angle[0][1], moto.steerAngle.Evaluate(t.Steering.Angle[0][0]), 3);
        // The controller must hold the very Step object of the default tuning, not an equal copy.
        Assert.Same(t.Step, moto.Tuning);
    }

    [Theory]
    [InlineData("\"mass\": 120", "\"mass\": -5", "body.mass is -5")]
    [InlineData("\"gears\": 6", "\"gears\": 0", "engine.gears is 0")]
    [InlineData("\"inertia\": [100, 60, 25]", "\"inertia\": [100, 60]", "body.inertia has 2 numbers")]
    [InlineData("[0.5, 700], [1, 520]", "[1, 700], [0.5, 520]", "engine.acceleration key 4 does not come after key 3")]
    [InlineData("\"wheelieMode\": 1", "\"wheelieMode\": 3", "engine.wheelieMode is 3")]
    [InlineData("\"torque\": 70", "\"torque\": 70, \"turbo\": 2", "turbo")] // an unknown setting is refused, not ignored
    [InlineData("\"torque\": 70", "\"torque\": \"much\"", "not valid")]
    [InlineData("\"wheelieInvertPitch\": -40", "\"wheelieInvertPitch\": 40", "step.wheelieInvertPitch is 40")]
    [InlineData("\"freezeSpeed\": 0.8", "\"freezeSpeed\": 2", "step.parking.freezeSpeed 2 is above")]
    [InlineData("\"steerEaseRate\": 8,", "", "step.steerEaseRate is 0")] // a missing number is not taken as 0
    [InlineData("\"strength\": [140, 50]", "\"strength\": [140]", "step.wheelie.strength has 1 numbers")]
    public void A_bad_value_is_a_clear_error_at_load(string good, string bad, string message)
    {
        string json = ContentFiles.ReadText("bike.json");
        // If the file's wording changes, the replacement would do nothing and a good file would
        // load; this fails first and shows which text is gone.
        Assert.Contains(good, json);
        var e = Assert.Throws<InvalidDataException>(() => BikeTuningCheck.Load(json.Replace(good, bad)));
        Assert.Contains(message, e.Message);
    }
}
