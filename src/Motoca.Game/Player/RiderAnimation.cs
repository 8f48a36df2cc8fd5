using Motoca.Platform.Animation;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Player;

/// <summary>
/// The rider's part of the character's controller: "EnterBike" while mounting, a "Riding" sub-machine whose states
/// follow "Manobra" (reversing, almost stopped, riding with a lean by "InputX", and one pose per manoeuvre index),
/// and "ExitBike" while dismounting. The riding poses sit the hips on the character's root, which the mount
/// places on the seat.
/// </summary>
public static class RiderAnimation
{
    /// <summary>The sub-machine of the riding states.</summary>
    public const string RidingMachine = "Riding";
    /// <summary>Riding state for "Manobra" 0.</summary>
    public const string Reverse = "Reverse";
    /// <summary>Riding state for "Manobra" 1.</summary>
    public const string Stopped = "Stopped";
    /// <summary>Riding state for "Manobra" 2.</summary>
    public const string Ride = "Ride";
    /// <summary>Riding state for a manoeuvre index: "Manobra" followed by the index.</summary>
    public static string Manoeuvre(int index) => "Manobra" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Adds the rider's states to a character's base machine: mounting from the on-foot states, back to locomotion after the dismount.</summary>
    public static AnimatorStateMachine AddTo(AnimatorStateMachine baseMachine, HumanoidClips clips, AnimatorState locomotion, AnimatorState[] onFoot)
    {
        var enter = baseMachine.AddState(P.StateEnterBike, clips.EnterBike);
        var exit = baseMachine.AddState(P.StateExitBike, clips.ExitBike);
        var riding = baseMachine.AddStateMachine(RidingMachine);
        var ride = riding.AddState(Ride, new BlendTree1D("RideLean", P.InputX)
            .Add(clips.RideLeanLeft, -1f).Add(clips.Ride, 0f).Add(clips.RideLeanRight, 1f));
        var reverse = riding.AddState(Reverse, clips.RideReverse);
        var stopped = riding.AddState(Stopped, clips.RideStopped);
        var poses = new[] { clips.RideLegOut, clips.RideStanding, clips.RideSuperman };
        var byValue = new List<(int value, AnimatorState state)>
        {
            (P.ManobraReversing, reverse), (P.ManobraStopped, stopped), (P.ManobraRiding, ride),
        };
        for (int i = 0; i < P.ManobraIndices.Length; i++)
            byValue.Add((P.ManobraIndices[i], riding.AddState(Manoeuvre(P.ManobraIndices[i]), poses[i % poses.Length])));
        riding.DefaultState = ride;

        foreach (var s in onFoot) s.AddTransition(enter).If(P.Enter).Fade(0.2f);
        enter.AddTransition(riding).AtExitTime(1f).Fade(0.2f);
        enter.AddTransition(exit).IfNot(P.Enter).Fade(0.2f);
        foreach (var (_, from) in byValue)
        {
            foreach (var (value, to) in byValue)
                if (!ReferenceEquals(from, to)) from.AddTransition(to).Equal(P.Manobra, value).Fade(0.3f);
            from.AddTransition(exit).IfNot(P.Enter).Fade(0.2f);
        }
        exit.AddTransition(locomotion).AtExitTime(1f).Fade(0.2f);
        exit.AddTransition(enter).If(P.Enter).Fade(0.2f);
        return riding;
    }
}
