using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Health;

/// <summary>
/// The HUD's stamina bar (maximum 60) and health regeneration. Sprinting drains the bar, resting refills it, and an
/// empty bar forces a walk until it has refilled to <see cref="StaminaWalk"/>. Thirty seconds after the last damage
/// the player's health refills, through the health component, so the bar never shows more than the health is.
/// </summary>
public sealed class DashBoard : Component, IDashBoard
{
    /// <summary>Seconds without damage before health regenerates.</summary>
    public const float RegenerationDelay = 30f;

    /// <summary>The player's input state (wired): its sprint and move are read.</summary>
    public CharacterInputs? PlayerInput;

    /// <summary>The player's health (wired).</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>The sprint button; told to stop when stamina runs out.</summary>
    public SprintJump? Control;

    /// <summary>The stamina bar.</summary>
    public Slider? StaminaSlider { get; set; }

    /// <summary>The health bar.</summary>
    public Slider? Vida;

    /// <summary>Stamina regained per physics step.</summary>
    public float StaminaPlus = 0.05f;

    /// <summary>Stamina unit: sprinting costs twice this per step, health regenerates at seven times it per step.</summary>
    public float StaminaMinus = 0.05f;

    /// <summary>Stamina at which a forced walk ends.</summary>
    public float StaminaWalk = 15f;

    /// <summary>The bar's maximum.</summary>
    public float StaminaMax = 60f;

    /// <summary>Time the health has been below full, seconds.</summary>
    public float TimeVida;

    /// <summary>Exhausted: sprint is refused until the bar reaches <see cref="StaminaWalk"/>.</summary>
    public bool StaminaBool;

    /// <summary>Health regeneration running.</summary>
    public bool ReculperarVida;

    /// <summary>The stamina now.</summary>
    public float Stamina => StaminaSlider is { IsAlive: true } s ? s.Value : 0f;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        StaminaMax = 60f;
        if (StaminaSlider is { IsAlive: true } s)
        {
            s.MaxValue = StaminaMax;
            s.Value = StaminaMax;
        }
    }

    /// <summary>Damage restarts the wait before health regenerates.</summary>
    public void RestartRegeneration()
    {
        ReculperarVida = false;
        TimeVida = 0f;
    }

    /// <summary>Takes <paramref name="amount"/> stamina (a jump or a roll); false, taking nothing, when there is less.</summary>
    public bool Spend(float amount)
    {
        if (StaminaSlider is not { IsAlive: true } s || s.Value < amount) return false;
        s.Value -= amount;
        return true;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        UpdateStamina();
        UpdateVida(Time.DeltaTime);
    }

    private void UpdateStamina()
    {
        if (StaminaSlider is not { IsAlive: true } bar) return;
        var input = PlayerInput is { IsAlive: true } i ? i : null;
        bool sprint = input?.sprint ?? false;
        if (sprint && input!.move.Length() > 0.1f) bar.Value -= 2f * StaminaMinus;
        if (bar.Value <= 0f && !StaminaBool)
        {
            StopSprint();
            StaminaBool = true;
        }
        if (StaminaBool)
        {
            bar.Value += StaminaPlus;
            StopSprint();
            if (bar.Value >= StaminaWalk) StaminaBool = false;
        }
        else if (!sprint) bar.Value += StaminaPlus;
    }

    private void StopSprint()
    {
        if (Control is { IsAlive: true } button) button.sprint.Invoke(false);
        if (PlayerInput is { IsAlive: true } input)
        {
            input.sprint = false;
            input.Box?.SetBool(P.Run, false);
        }
    }

    private void UpdateVida(float dt)
    {
        if (TevRagdoll is not { IsAlive: true } health || health.IsDead) return; // the dead are revived, never healed
        if (!ReculperarVida)
        {
            if (health.Vida < TevRagdoll.MaxVida)
            {
                TimeVida += dt;
                if (TimeVida >= RegenerationDelay) ReculperarVida = true;
            }
            if (!ReculperarVida) return;
        }
        if (health.Vida < TevRagdoll.MaxVida && TimeVida >= RegenerationDelay) health.Regenerate(7f * StaminaMinus);
        if (health.Vida >= TevRagdoll.MaxVida)
        {
            TimeVida = 0f;
            ReculperarVida = false;
        }
    }
}

/// <summary>
/// The sprint button: held, it sprints (on a touch screen; the keyboard's sprint key is the walking controller's);
/// a second press within half a second jumps, or rolls while aiming, for stamina.
/// </summary>
public sealed class SprintJump : Component, IPointerDownHandler, IPointerUpHandler, ISprintButton
{
    /// <summary>Stamina a jump costs.</summary>
    public const float JumpCost = 2f;

    /// <summary>Stamina a roll costs.</summary>
    public const float RollCost = 3f;

    /// <summary>Length of the double-press window, seconds.</summary>
    public const float Window = 0.5f;

    /// <summary>The on-screen stick: its <c>Mobile</c> flag gates the touch actions.</summary>
    public UIVirtualJoystick? UIVirtualJoystick;

    /// <summary>The stamina bar's owner.</summary>
    public DashBoard? DashBoard;

    /// <summary>The player's animator (wired).</summary>
    public IAnimatorParameters? Box;

    /// <summary>Raised with true to start and false to stop sprinting.</summary>
    public readonly UiEvent<bool> sprint = new();

    /// <summary>Raised with true to jump.</summary>
    public readonly UiEvent<bool> jump = new();

    /// <summary>The double-press window's routine.</summary>
    public Routine? windowRoutine;

    /// <summary>A press is active.</summary>
    public bool a;

    /// <summary>The double-press window is open.</summary>
    public bool b, c;

    private bool Mobile => UIVirtualJoystick is { IsAlive: true, Mobile: true };

    private bool Param(string name) => Box?.GetBool(name) ?? false;

    /// <inheritdoc />
    protected override void OnAttached()
    {
        sprint.SetOwner(Log, ToString());
        jump.SetOwner(Log, ToString());
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        a = false;
        if (b && c) RolagemJump();
        a = b = c = true;
        if (!Param(P.Agachar)) Run();
        windowRoutine ??= StartRoutine(CloseWindow());
    }

    private IEnumerator<object?> CloseWindow()
    {
        yield return Wait.Seconds(Window);
        windowRoutine = null;
        b = c = false;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (a && !b && Param(P.Run)) { a = false; CancelEntry(); }
        if (c && Param(P.Run)) { a = false; CancelEntry(); }
    }

    /// <summary>Starts the sprint.</summary>
    public void Run()
    {
        if (!Mobile) return;
        if (Param(P.Agachar)) Box!.SetBool(P.Agachar, false);
        sprint.Invoke(true);
        Box?.SetBool(P.Run, true);
    }

    /// <summary>Stops the sprint.</summary>
    public void CancelEntry()
    {
        if (!Mobile) return;
        sprint.Invoke(false);
        Box?.SetBool(P.Run, false);
        a = false;
    }

    /// <summary>The double press: a jump, or a roll while aiming.</summary>
    public void RolagemJump() => JumpOrRoll(Mobile);

    /// <summary>What the roll key says when not aiming.</summary>
    public const string AimFirstText = "Mire primeiro para rolar.";

    /// <summary>What the roll key says without the stamina for a roll.</summary>
    public const string NoBreathText = "Sem fôlego para rolar.";

    /// <summary>The roll key: rolls while aiming, whatever the input device.</summary>
    public void Roll() => JumpOrRoll(true, rollOnly: true);

    private void JumpOrRoll(bool allowed, bool rollOnly = false)
    {
        float stamina = DashBoard?.Stamina ?? UIVirtualJoystick?.DashBoard?.StaminaSlider?.Value ?? 0f;
        if (!rollOnly && !Param(P.OnMira) && Param(P.Grounded) && !Param(P.Rolando) && stamina >= JumpCost && !Param(P.Agachar))
        {
            if (!allowed) return;
            jump.Invoke(true);
            DashBoard?.Spend(JumpCost);
            return;
        }
        if (Param(P.OnMira) && stamina >= RollCost && allowed && !Param(P.Rolando))
        {
            Box!.SetBool(P.Rolando, true);
            DashBoard?.Spend(RollCost);
        }
        else if (rollOnly && !Param(P.Rolando)) RefusalLine.Say(Engine, Param(P.OnMira) ? NoBreathText : AimFirstText);
    }
}

/// <summary>
/// The crouch button: toggles the local player's crouch. Online the toggle goes through the player's own network
/// view, so each player's crouch shows on that player alone, on every device, late joiners included.
/// </summary>
public sealed class Crouch : Component
{
    /// <summary>The player's animator (wired).</summary>
    public IAnimatorParameters? Box;

    /// <summary>The player's crouch state on the character (wired).</summary>
    public CrouchSync? Player;

    /// <summary>The crouch toggle.</summary>
    public void Crouc() => (Player is { IsAlive: true } p ? p : null)?.Toggle();
}

/// <summary>
/// The crouched pose of one player character: the animator bool "Agachar" and the collider's centre and height. The
/// owner decides; online it sends "Sicroniz" with the new state (buffered) and every copy takes it from the owner.
/// </summary>
public sealed class CrouchSync : Component
{
    /// <summary>Collider centres: 0 standing, 1 crouched.</summary>
    public Vector3[] Chis = [new(0f, 0.93f, 0f), new(0f, 0.63f, 0f)];

    /// <summary>Collider heights: 0 standing, 1 crouched.</summary>
    public float[] This = [1.8f, 1.2f];

    /// <summary>The character collider.</summary>
    public CharacterController? Tobar;

    /// <summary>The animator.</summary>
    public IAnimatorParameters? Box;

    /// <summary>The input state (its sprint is cleared on crouching).</summary>
    public CharacterInputs? PlayerInput;

    /// <summary>The player's network view (empty offline).</summary>
    public NetworkView? V;

    /// <summary>0 standing, 1 crouched.</summary>
    public int i;

    /// <summary>True while crouched.</summary>
    public bool IsCrouched => i == 1;

    /// <summary>What the crouch toggle says when there is no room to stand.</summary>
    public const string NoRoomText = "Sem espaço para ficar de pé.";

    /// <summary>The owner's toggle (standing up only where the upright body fits).</summary>
    public void Toggle()
    {
        if (V is { IsAlive: true } view && !view.IsMine) return;
        bool crouch = i == 0;
        if (!crouch && !RoomToStand())
        {
            RefusalLine.Say(Engine, NoRoomText);
            return;
        }
        if (V is { IsAlive: true } v && OnlinePlay.IsConnected(Engine)) RemoteCallCatalogue.Send(v, RemoteCallCatalogue.Sicroniz, crouch);
        else Apply(crouch);
    }

    /// <summary>"Sicroniz" from the owner: the crouch state.</summary>
    [RemoteCall]
    public void Sicroniz(bool agachar, RemoteCallInfo info)
    {
        if (info.SenderActor != info.View.OwnerActorNumber)
        {
            Log.Warning($"{this}: a crouch from actor {info.SenderActor}, who does not own this player; dropped.");
            return;
        }
        Apply(agachar);
    }

    // Standing up needs the upright capsule's room where the character is (a low ceiling keeps it crouched).
    private bool RoomToStand()
    {
        if (Tobar is not { IsAlive: true } collider || Chis.Length == 0 || This.Length == 0) return true;
        return StandingRoom.Fits(Engine.GetOrAddPhysics(), collider.Transform.Position, collider.Radius, Chis[0].Y, This[0], collider.Transform);
    }

    private void Apply(bool crouch)
    {
        i = crouch ? 1 : 0;
        Box?.SetBool(P.Agachar, crouch);
        if (Tobar is { IsAlive: true } collider && Chis.Length > i && This.Length > i)
        {
            collider.Center = Chis[i];
            collider.Height = This[i];
        }
        // On the owner a crouch ends the sprint, whichever path it came by.
        if (crouch && (V is not { IsAlive: true } view || view.IsMine) && PlayerInput is { IsAlive: true } input)
        {
            input.sprint = false;
            Box?.SetBool(P.Run, false);
        }
    }
}
