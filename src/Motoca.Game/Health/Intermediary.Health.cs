using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// The router's health side: the health bar, the death countdown and its panel, the spawn point, the revive button,
// the stamina bar, the sprint and crouch buttons, and the ragdoll buttons.
public sealed partial class Intermediary
{
    /// <summary>The player's health and ragdoll component (wired).</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>The health bar (0 to 100).</summary>
    public Slider? Vida;

    /// <summary>The death countdown in seconds (0 to 60); read and reset by the health component.</summary>
    public Slider? Temp;

    /// <summary>The death countdown as minutes:seconds.</summary>
    public Label? TempoPercorrido;

    /// <summary>The death-countdown panel's object.</summary>
    public SceneObject? Reviver;

    /// <summary>Where a dead player respawns (inside the spawn plaza's safe zone).</summary>
    public Transform? LocalSafeZone;

    /// <summary>The revive button's object.</summary>
    public SceneObject? ButtonLevantar;

    /// <summary>The revive button's hold-to-fill component.</summary>
    public ButtonLevantar? ButtonLevanta;

    /// <summary>The stamina and health bars.</summary>
    public DashBoard? DashBoard;

    /// <summary>The sprint button.</summary>
    public SprintJump? SprintJump;

    /// <summary>The crouch button.</summary>
    public Crouch? Crouch;

    /// <summary>The ragdoll button: drops the player, or lets a held ragdoll stand up.</summary>
    public void OnButtonRagdoll() => Alive.Or(TevRagdoll)?.OnButtonRagdoll();

    /// <summary>The ragdoll hold toggle.</summary>
    public void ActiveBollRgdoll() => Alive.Or(TevRagdoll)?.ActiveBollRgdoll();

    /// <summary>The crouch button.</summary>
    public void Crouc() => Alive.Or(Crouch)?.Crouc();

    /// <summary>The roll key: rolls while aiming.</summary>
    public void Rolar() => Alive.Or(SprintJump)?.Roll();

    internal void WireHealth(SceneObject character, Play play)
    {
        var inputs = CharacterInputs;
        var view = AnimatorView(PlayerAnimator);
        if (Alive.Or(DashBoard) is { } dash) dash.PlayerInput = inputs;
        TevRagdoll = character.GetComponent<TevRagdoll>();
        if (TevRagdoll is not null)
        {
            TevRagdoll.VidaSlider = Alive.Or(Vida);
            if (Alive.Or(Vida) is { } bar) bar.Value = TevRagdoll.Vida;
            TevRagdoll.DashBoard = Alive.Or(DashBoard);
            if (Alive.Or(DashBoard) is { } d) d.TevRagdoll = TevRagdoll;
        }
        if (Alive.Or(Crouch) is { } crouch)
        {
            crouch.Box = view;
            crouch.Player = character.GetComponent<CrouchSync>();
            if (crouch.Player is not null)
            {
                crouch.Player.Box = view;
                crouch.Player.PlayerInput = inputs;
                crouch.Player.Tobar = CharacterCollider;
            }
        }
        if (Alive.Or(SprintJump) is { } sprint)
        {
            sprint.Box = view;
            sprint.DashBoard = Alive.Or(DashBoard);
        }
        if (play.NetView is not null && TevRagdoll is not null)
        {
            TevRagdoll.Intermediary = this;
            TevRagdoll.Button = Alive.Or(ButtonLevantar);
            TevRagdoll.ButtonLevantar = Alive.Or(ButtonLevanta);
        }
    }
}
