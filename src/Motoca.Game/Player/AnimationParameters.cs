namespace Motoca.Game.Player;

/// <summary>
/// The one catalogue of animator names the game's code sets, reads and relies on: the character's parameters,
/// the parameters of the smaller animators (gun parts, music object, HUD gauge, garage), the state names and
/// tags code tests, the operations the clips call by event, and which parameters reach remote copies.
/// Parameters are addressed by these literal names at every use.
/// </summary>
public static class AnimationParameters
{
    // ---- The character's animator --------------------------------------------------------------------------

    /// <summary>bool: mounted on a motorcycle (set before the mount sequence, cleared before the dismount).</summary>
    public const string Enter = "Enter";
    /// <summary>bool: aiming.</summary>
    public const string OnMira = "On-Mira";
    /// <summary>bool: a gun is drawn.</summary>
    public const string OnArm = "On-Arm";
    /// <summary>bool: reloading.</summary>
    public const string RecarArm = "Recar-Arm";
    /// <summary>bool: the SMG is the equipped gun.</summary>
    public const string SMG = "SMG";
    /// <summary>bool: the AK47 is the equipped gun (never together with <see cref="SMG"/>).</summary>
    public const string AK47 = "AK47";
    /// <summary>int: reaction pose while a gun is drawn and not aimed; 0 none, 9 frees the left hand.</summary>
    public const string Reacoes = "Reações";
    /// <summary>The reaction pose that needs the left hand free.</summary>
    public const int ReacaoMaoLivre = 9;
    /// <summary>bool: a combat roll is playing.</summary>
    public const string Rolando = "Rolando";
    /// <summary>bool: while set, the draw/holster toggle only holsters.</summary>
    public const string RunArm = "Run-Arm";
    /// <summary>bool: aiming was on when the current reload started.</summary>
    public const string StatArm = "StatArm";
    /// <summary>bool: the fire button is held.</summary>
    public const string OnAtirando = "On-Atirando";
    /// <summary>bool: the phone is in the character's hand.</summary>
    public const string Phone = "Phone";
    /// <summary>bool: while set on foot, the phone's flat copy stays hidden; only the controller's default gives it a value.</summary>
    public const string OnFirst = "OnFirst";
    /// <summary>int: view id of the phone whose number was typed on the keypad.</summary>
    public const string ZelkID = "ZelkID";
    /// <summary>bool: crouched.</summary>
    public const string Agachar = "Agachar";
    /// <summary>bool: sprinting.</summary>
    public const string Run = "Run";
    /// <summary>bool: standing on ground.</summary>
    public const string Grounded = "Grounded";
    /// <summary>bool: a jump is under way.</summary>
    public const string Jump = "Jump";
    /// <summary>bool: falling without a jump.</summary>
    public const string FreeFall = "FreeFall";
    /// <summary>float: locomotion blend speed (metres per second).</summary>
    public const string Speed = "Speed";
    /// <summary>float: stick x for the locomotion and riding blends.</summary>
    public const string InputX = "InputX";
    /// <summary>float: stick y for the locomotion and riding blends.</summary>
    public const string InputY = "InputY";
    /// <summary>bool: the character is (or has just been) a ragdoll.</summary>
    public const string OnRagdoll = "OnRagdoll";
    /// <summary>int: the riding state: 0 reversing, 1 almost stopped, 2 riding, or the chosen manoeuvre's index.</summary>
    public const string Manobra = "Manobra";
    /// <summary>int: the rider pose shown (0 default).</summary>
    public const string Enum = "Enum";
    /// <summary>float: weight of the rider's spine IK for the current pose.</summary>
    public const string FABRIK = "FABRIK";
    /// <summary>bool: the ridden motorcycle is reversing.</summary>
    public const string IsReversing = "isReversing";

    /// <summary>"Manobra" while reversing.</summary>
    public const int ManobraReversing = 0;
    /// <summary>"Manobra" while almost stopped.</summary>
    public const int ManobraStopped = 1;
    /// <summary>"Manobra" while riding.</summary>
    public const int ManobraRiding = 2;
    /// <summary>The manoeuvre indices the HUD's manoeuvre buttons pass (each above the riding states, so "Manobra" tells them apart).</summary>
    public static readonly int[] ManobraIndices = { 3, 4, 5 };

    /// <summary>Trigger of a HUD one-shot animation: waving.</summary>
    public const string TriggerAcenar = "Acenar";
    /// <summary>Trigger of a HUD one-shot animation: cheering.</summary>
    public const string TriggerComemorar = "Comemorar";
    /// <summary>The one-shot triggers that HUD buttons may pass.</summary>
    public static readonly string[] HudTriggers = { TriggerAcenar, TriggerComemorar };

    // ---- The smaller animators -----------------------------------------------------------------------------

    /// <summary>Gun part animator 1, bool: the charging handle is pulled.</summary>
    public const string Puxar = "Puxar";
    /// <summary>Gun part animators 2 and 3, bool: the gun is firing.</summary>
    public const string Atirando = "Atirando";
    /// <summary>Music object, float: the owner's playback position.</summary>
    public const string TimeMusic = "TimeMusic";
    /// <summary>Music object, float: the track's length.</summary>
    public const string TotalTimeMusic = "TotalTimeMusic";
    /// <summary>Music object, float: the owner's volume.</summary>
    public const string FloatMusicVolume = "FloatMusicVolume";
    /// <summary>HUD fuel gauge, int: 1 when the fill is at least 0.3, else 0.</summary>
    public const string FuelGauge = "i";
    /// <summary>Vehicle body, int: 1 while inside a garage slot.</summary>
    public const string TriggerExitVehiclesGarage = "TriggerExitVehiclesGarage";
    /// <summary>Vehicle body, int: the number of the garage slot entered.</summary>
    public const string TriggerExitVehiclesGarageName = "TriggerExitVehiclesGarageName";

    // ---- States and tags code tests (layer 0) --------------------------------------------------------------

    /// <summary>Character state: the mount animation is playing.</summary>
    public const string StateEnterBike = "EnterBike";
    /// <summary>Character state: the dismount animation is playing.</summary>
    public const string StateExitBike = "ExitBike";
    /// <summary>The character's sub-state machine of the get-up animations.</summary>
    public const string StateMachineGetUp = "GetUp";
    /// <summary>Character state played by name to stand up from the belly.</summary>
    public const string StateGetUpFromBelly = "GetUp.GetUpFromBelly";
    /// <summary>Character state played by name to stand up from the back.</summary>
    public const string StateGetUpFromBack = "GetUp.GetUpFromBack";
    /// <summary>Loading overlay tag: the animation has finished and the game world loads.</summary>
    public const string TagExit = "Exit";
    /// <summary>Fading image tag: the fade has finished and the object removes itself.</summary>
    public const string TagTwo = "Two";

    // ---- Operations the character's clips call by event ----------------------------------------------------

    /// <summary>Reload sound 0.</summary>
    public const string EventSoundTrue = "SoundTrue";
    /// <summary>Magazine from the gun to the hand.</summary>
    public const string EventRemoverPente = "RemoverPente";
    /// <summary>Magazine from the hand to the gun; rounds move into it.</summary>
    public const string EventColocarPente = "ColocarPente";
    /// <summary>The charging handle is pulled.</summary>
    public const string EventPuxar = "Puxar";
    /// <summary>The charging handle goes back; reload sound 1.</summary>
    public const string EventSoundFalse = "SoundFalse";
    /// <summary>The reload is over.</summary>
    public const string EventFalse = "False";
    /// <summary>Aiming resumes when it was on before the reload.</summary>
    public const string EventVerificationInteractionMira = "VerificationInteractionMira";
    /// <summary>The roll is over.</summary>
    public const string EventRolandoFalse = "RolandoFalse";
    /// <summary>Aiming and reloading off (end of putting the gun away).</summary>
    public const string EventOffArm = "OffArm";
    /// <summary>The left hand grips the gun.</summary>
    public const string EventLeftArmTrue = "LeftArmTrue";
    /// <summary>Limb IK master flag ("1" on, anything else off).</summary>
    public const string EventBoolIKCompleto = "BoolIKCompleto";
    /// <summary>Body IK flag ("1" on).</summary>
    public const string EventBoolBodyCorp = "BoolBodyCorp";
    /// <summary>Right-arm IK flag ("1" on).</summary>
    public const string EventBoolRightArm = "BoolRightArm";
    /// <summary>Left-arm IK flag ("1" on).</summary>
    public const string EventBoolLeftArm = "BoolLeftArm";
    /// <summary>Left-leg IK flag ("1" on).</summary>
    public const string EventBoolLeftLeg = "BoolLeftLeg";
    /// <summary>Right-leg IK flag ("1" on).</summary>
    public const string EventBoolRightLeg = "BoolRightLeg";
    /// <summary>Shows or hides the phone model in the hand.</summary>
    public const string EventPhoneOn = "PhoneOn";
    /// <summary>The get-up is over: the walking controller resumes.</summary>
    public const string EventOffRagdoll = "OffRagdoll";
    /// <summary>Limb IK flags cleared.</summary>
    public const string EventIK = "IK";

    // ---- Remote copies -------------------------------------------------------------------------------------

    /// <summary>
    /// The character parameters the owner's copy streams to the others: the set the code relies on ("Enter",
    /// "On-Arm", "On-Mira", "SMG", "AK47", "Reações", "Recar-Arm", "Phone", "Enum", "FABRIK") and those that make a
    /// remote copy move as the owner does. "Agachar" is mirrored by a remote call instead.
    /// </summary>
    public static readonly string[] CharacterSynced =
    {
        Enter, OnArm, OnMira, SMG, AK47, Reacoes, RecarArm, Phone, Enum, FABRIK,
        Speed, Grounded, Jump, FreeFall, Run, InputX, InputY, Rolando, OnAtirando, Manobra, IsReversing, OnRagdoll,
    };

    /// <summary>The music object's parameters streamed from its owner.</summary>
    public static readonly string[] MusicSynced = { TimeMusic, TotalTimeMusic, FloatMusicVolume };
}
