using Motoca.Platform.Animation;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Player;

/// <summary>
/// Controllers of the HUD's animators and of the small animated parts the game drives by parameter: the loading
/// overlay (ends in a state tagged "Exit"), the fading image (ends tagged "Two"), the fuel gauge ("i"), a gun's
/// part animators ("Puxar", "Atirando"), the music object (three floats), a garage slot (an int named like the
/// slot) and a vehicle body in a garage. These animators drive no skeleton: their clips are timelines.
/// </summary>
public static class HudAnimation
{
    /// <summary>Seconds the loading animation plays before the world loads.</summary>
    public const float LoadingSeconds = 2f;

    /// <summary>Seconds a fading image takes.</summary>
    public const float FadeSeconds = 1f;

    /// <summary>The loading overlay: "Loading" for <see cref="LoadingSeconds"/>, then "Loaded", tagged "Exit".</summary>
    public static AnimatorController LoadingOverlay()
    {
        var c = new AnimatorController("LoadingOverlay");
        var m = c.AddLayer("Base").StateMachine;
        // Its first event swaps the overlay's plain line for the loading card (FundoLoading.Destroy).
        var loading = m.AddState("Loading", new AnimationClip("Loading", LoadingSeconds).AddEvent(0f, "Destroy"));
        var done = m.AddState("Loaded", new AnimationClip("Loaded", 1f, loop: true), P.TagExit);
        loading.AddTransition(done).AtExitTime(1f).Fade(0f);
        return c;
    }

    /// <summary>A fading image: "Fade" for <see cref="FadeSeconds"/>, then "Faded", tagged "Two".</summary>
    public static AnimatorController FadingImage()
    {
        var c = new AnimatorController("FadingImage");
        var m = c.AddLayer("Base").StateMachine;
        var fade = m.AddState("Fade", new AnimationClip("Fade", FadeSeconds));
        var done = m.AddState("Faded", new AnimationClip("Faded", 1f, loop: true), P.TagTwo);
        fade.AddTransition(done).AtExitTime(1f).Fade(0f);
        return c;
    }

    /// <summary>The fuel gauge: "Normal" while "i" is 1, "Low" (a blink) while it is 0.</summary>
    public static AnimatorController FuelGauge()
    {
        var c = new AnimatorController("FuelGauge");
        c.AddInt(P.FuelGauge, 1);
        var m = c.AddLayer("Base").StateMachine;
        var normal = m.AddState("Normal", new AnimationClip("Normal", 1f, loop: true));
        var low = m.AddState("Low", new AnimationClip("Low", 0.8f, loop: true));
        normal.AddTransition(low).Equal(P.FuelGauge, 0).Fade(0.1f);
        low.AddTransition(normal).NotEqual(P.FuelGauge, 0).Fade(0.1f);
        return c;
    }

    /// <summary>A gun's part animators (the same controller on each part): "Pulled" while "Puxar", "Firing" while "Atirando".</summary>
    public static AnimatorController GunParts()
    {
        var c = new AnimatorController("GunParts");
        c.AddBool(P.Puxar);
        c.AddBool(P.Atirando);
        var m = c.AddLayer("Base").StateMachine;
        var idle = m.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var pulled = m.AddState("Pulled", new AnimationClip("Pulled", 0.25f));
        var firing = m.AddState("Firing", new AnimationClip("Firing", 0.1f, loop: true));
        idle.AddTransition(pulled).If(P.Puxar).Fade(0.05f);
        pulled.AddTransition(idle).IfNot(P.Puxar).Fade(0.05f);
        idle.AddTransition(firing).If(P.Atirando).Fade(0f);
        firing.AddTransition(idle).IfNot(P.Atirando).Fade(0.05f);
        return c;
    }

    /// <summary>The music object: the owner's playback time, track length and volume, streamed to the other copies.</summary>
    public static AnimatorController MusicObject()
    {
        var c = new AnimatorController("MusicObject");
        foreach (var name in P.MusicSynced) c.AddFloat(name);
        c.AddLayer("Base").StateMachine.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        return c;
    }

    /// <summary>A garage slot whose int parameter is named like the slot's object: "Occupied" while it is 1.</summary>
    public static AnimatorController GarageSlot(string slotName)
    {
        var c = new AnimatorController("GarageSlot " + slotName);
        c.AddInt(slotName);
        var m = c.AddLayer("Base").StateMachine;
        var empty = m.AddState("Empty", new AnimationClip("Empty", 1f, loop: true));
        var occupied = m.AddState("Occupied", new AnimationClip("Occupied", 1f, loop: true));
        empty.AddTransition(occupied).Equal(slotName, 1).Fade(0.2f);
        occupied.AddTransition(empty).NotEqual(slotName, 1).Fade(0.2f);
        return c;
    }

    /// <summary>A vehicle body's animator for the garage: "Inside" while "TriggerExitVehiclesGarage" is 1.</summary>
    public static AnimatorController VehicleBody()
    {
        var c = new AnimatorController("VehicleBody");
        c.AddInt(P.TriggerExitVehiclesGarage);
        c.AddInt(P.TriggerExitVehiclesGarageName);
        var m = c.AddLayer("Base").StateMachine;
        var outside = m.AddState("Outside", new AnimationClip("Outside", 1f, loop: true));
        var inside = m.AddState("Inside", new AnimationClip("Inside", 1f, loop: true));
        outside.AddTransition(inside).Equal(P.TriggerExitVehiclesGarage, 1).Fade(0.2f);
        inside.AddTransition(outside).NotEqual(P.TriggerExitVehiclesGarage, 1).Fade(0.2f);
        return c;
    }
}
