using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// What the HUD controls read and write on components that live on the player and on the bike. Those components
// implement these (or are wrapped by a small adapter) when they are wired to the HUD; the controls never look them
// up by type. Member names are the field names the controls use on them.

/// <summary>The animator parameters the controls read and write (the player's and the rider's animators).</summary>
public interface IAnimatorParameters
{
    /// <summary>A bool parameter (false when the animator has none of that name).</summary>
    bool GetBool(string name);

    /// <summary>Sets a bool parameter.</summary>
    void SetBool(string name, bool value);

    /// <summary>A float parameter (0 when the animator has none of that name).</summary>
    float GetFloat(string name);

    /// <summary>Sets a float parameter.</summary>
    void SetFloat(string name, float value);
}

/// <summary>The local player's riding state, as the HUD controls read it.</summary>
public interface IRidingView
{
    /// <summary>True while the player is on a bike.</summary>
    bool Mounted { get; }

    /// <summary>The physics of the bike in range, or null.</summary>
    IStickBike? Bike { get; }

    /// <summary>The player's rider pose, or null.</summary>
    IRiderPose? RiderPose { get; }
}

/// <summary>What the on-screen stick reads and writes on the physics component of the bike in range.</summary>
public interface IStickBike
{
    /// <summary>The steer input the stick eases toward its x value.</summary>
    float customSteerAxis { get; set; }

    /// <summary>The wheelie lift factor the stick eases toward its pull-down target.</summary>
    float resultado { get; set; }

    /// <summary>The bike's current speed.</summary>
    float currentSpeed { get; }

    /// <summary>The engine settings' chest-lean gain for the rider's "InputX" (engineSettings.CurvaChestIK).</summary>
    float CurvaChestIK { get; }
}

/// <summary>The rider-pose component of the player, as the stick sees it.</summary>
public interface IRiderPose
{
    /// <summary>The rider's animator, or null.</summary>
    IAnimatorParameters? Motion { get; }
}

/// <summary>An on-screen bike hold button, as the stick sees it.</summary>
public interface IBikeHoldButton
{
    /// <summary>The button's current value (0 when released); the stick writes it directly.</summary>
    int buttonPressed { get; set; }
}

/// <summary>The sprint button, as the stick sees it.</summary>
public interface ISprintButton
{
    /// <summary>Ends a sprint begun from the touch screen.</summary>
    void CancelEntry();
}

/// <summary>The stamina and health bars, as the HUD holds them.</summary>
public interface IDashBoard
{
    /// <summary>The stamina bar.</summary>
    Slider? StaminaSlider { get; }
}

/// <summary>The player's shooting component, as the fire button drives it.</summary>
public interface IFireTarget
{
    /// <summary>The fire button went down (fires, or starts a reload with an empty magazine).</summary>
    void OnPointerDown();

    /// <summary>The fire button was released.</summary>
    void OnPointerUp();

    /// <summary>True while the fire button is held.</summary>
    bool isShooting { get; }

    /// <summary>True while the fire interval runs (no shot until it ends).</summary>
    bool hasShotRecently { get; }

    /// <summary>Rounds in the magazine of the current gun (Armas[Arma].Munição).</summary>
    int LoadedRounds { get; }
}
