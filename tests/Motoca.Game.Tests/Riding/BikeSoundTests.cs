/*
 * Checks the engine loop and the scrape sound by running whole frames and then reading the sound
 * components. Two of the tests take a parked bike from Bench and write throttle, gear, speed or
 * nose angle straight into its controller. The third mounts and rides with the keys, so the speed
 * there comes from the ride itself. Bench must run before any value is written, because it
 * switches off what would overwrite them.
 */
using Motoca.Game.Riding;
using Motoca.Platform.Audio;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Riding;

/// <summary>The bike's sounds in the city, through the real loop.</summary>
public class BikeSoundTests
{
    // A parked bike whose physics is off, with a stand-in rider on its seat: the sound reads what the test sets.
    private static (MotoController moto, MotoSound sound) Bench(MountWorld w)
    {
        var bike = w.Bikes[1];
        var status = bike.GetComponent<MotoStatus>()!;
        // Parking has to finish before the seat following is switched off below; 200 frames is the
        // limit for it.
        Assert.True(w.Until(() => status.Parked, 200));
        status.FollowSeat = false;
        var moto = bike.MotoController!;
        bike.MobileController!.Enabled = false; // the HUD's buttons would write the throttle
        w.Engine.CreateObject("Rider", moto.BodyPlayer!.Transform);
        return (moto, bike.GetComponent<MotoSound>()!);
    }

    [Theory]
    // raw throttle, gear, gear ratio, speed
    [InlineData(2f, 3, 0.5f, 0f)]
    [InlineData(2f, 1, 0.2f, 4f)]
    [InlineData(2f, 4, 0.7f, 21f)]
    [InlineData(2f, 6, 1f, 36f)]
    [InlineData(0f, 0, 0f, 0f)]
    [InlineData(0f, 2, 0.3f, 8f)]
    public void The_engine_pitch_follows_throttle_gear_and_speed(float raw, int gear, float ratio, float speed)
    {
        using var w = new MountWorld();
        var (moto, sound) = Bench(w);
        // With a slow flow, three frames would leave the pitch somewhere on the way to its target.
        sound.EngineFlow = 10000f; // at once, to read the target
        moto.rawCustomAccelerationAxis = raw;
        moto.engineSettings.currentGear = gear;
        moto.engineSettings.gearRatio = ratio;
        moto.currentSpeed = speed;
        w.Frames(3);
        float expected;
        if (raw > 0f)
        {
            // For raw 2, gear 4, ratio 0.7 and 21 m/s the curve is read at 0.7 + 0.4 = 1.1, then 1
            // and 1.05 are added; a sum above 1 is halved. With the throttle released only the
            // gear counts: gear 2 gives 1.4, neutral gives 1.
            float pitch = sound.engineRPM.Evaluate(ratio + 0.1f * gear) + 1f + 0.05f * speed;
            expected = pitch > 1f ? pitch / 2f : pitch;
        }
        else expected = 1f + 0.2f * gear;
        Assert.True(sound.engineSound!.IsPlaying);
        Assert.Equal(expected, sound.engineSound.Pitch, 3);
        Assert.Equal(raw > 0f ? 0.6f : 0.3f, sound.engineSound.Volume, 2);
    }

    [Fact]
    public void Riding_away_the_engine_pitch_rises_with_speed_and_fades_out_when_the_rider_leaves()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var sound = bike.GetComponent<MotoSound>()!;
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        w.Host.Input.Press(Key.W);
        w.Host.RunSeconds(1.0);
        float slow = sound.engineSound!.Pitch, slowSpeed = bike.MotoController!.currentSpeed;
        w.Host.RunSeconds(4.0);
        float fast = sound.engineSound.Pitch, fastSpeed = bike.MotoController.currentSpeed;
        // Guards the pitch check below: without a real gain in speed, a flat pitch would prove
        // nothing.
        Assert.True(fastSpeed > slowSpeed + 8f, $"{slowSpeed} -> {fastSpeed} m/s");
        Assert.True(fast > slow + 0.2f, $"pitch {slow} at {slowSpeed} m/s, {fast} at {fastSpeed} m/s");
        w.Host.Input.Release(Key.W);
        w.Host.Input.Press(Key.S);
        // MountTests expects the bike button to be hidden above 1 m/s, so the bike is braked well
        // below that before the key is pressed to get off.
        Assert.True(w.Until(() => bike.MotoController.currentSpeed < 0.5f, 600));
        w.Host.Input.Release(Key.S);
        w.Frames(5);
        w.PressBikeKey();
        w.UntilStanding();
        Assert.True(w.Until(() => !sound.engineSound.IsPlaying, 120), "the engine kept running with no rider");
    }

    [Fact]
    public void A_scrape_starts_once_while_the_nose_is_down_on_the_road_and_stops_when_it_comes_up()
    {
        using var w = new MountWorld();
        var (moto, _) = Bench(w);
        var scrape = moto.GetComponent<DebugRay>()!.ScrapeSound!;
        var backend = (NullAudioBackend)w.Engine.GetSystem<AudioSystem>()!.Backend;
        // The backend counts starts from every source, so only the difference from here on belongs
        // to the scrape.
        int before = backend.Started;
        moto.ColisionMap = true;
        moto.currentSpeed = 3f;
        for (int i = 0; i < 30; i++)
        {
            moto.PitchAngle = 85f;
            w.Frames(1);
        }
        Assert.True(scrape.IsPlaying);
        // One start over 30 frames shows that the sound is not started again on each frame the
        // nose stays down.
        Assert.Equal(1, backend.Started - before);
        moto.PitchAngle = 78f; // between 75 and 80 a scrape goes on
        w.Frames(3);
        Assert.True(scrape.IsPlaying);
        moto.PitchAngle = 70f;
        w.Frames(2);
        Assert.False(scrape.IsPlaying);
        // Too slow to scrape.
        moto.currentSpeed = 0.5f;
        // The same 85 degrees scraped at 3 m/s above, so here the speed alone keeps it silent.
        moto.PitchAngle = 85f;
        w.Frames(3);
        Assert.False(scrape.IsPlaying);
    }
}
