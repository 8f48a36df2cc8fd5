/*
 * Runs a looping timeline of acts, where an act pairs a begin action with an update that receives
 * the seconds since it started. Bind must come before the first frame, because it fills the act
 * list that Begin indexes. In a frame, OnFrame reads the keys, runs the act's update, then moves
 * the body in Locomote and sets IK weights in UpdateIK; OnAfterFrame then places the body on or
 * beside the bike. Animator parameters are the shared state: acts write them, UpdateIK reads them
 * back, and clip events clear some of them. GoTo ends an act by calling its update with infinity.
 */
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Sandbox;

/// <summary>
/// Drives the character scene's performer through its acts by setting the shared animator parameters the way the
/// game's components will, moving it around the stage, binding its IK to a gun, a phone and the stand-in bike, and
/// answering the clips' events.
/// </summary>
public sealed class CharacterShowcase : Component
{
    /// <summary>
    /// The update takes act time in seconds. It must also cope with float.PositiveInfinity, which
    /// GoTo passes as the signal to clean up.
    /// </summary>
    private readonly List<(string name, float seconds, Action begin, Action<float> update)> _acts = new();
    private CharacterRig _rig = null!;
    private ShowcaseBike _bike = null!;
    private Animator _a = null!;
    private int _act;
    private float _t;
    private bool _hold;
    /// <summary>
    /// Yaw in degrees, kept apart from Transform.Rotation. Locomote overwrites the rotation from
    /// it, so code that turns the body by other means must copy the new yaw back here.
    /// </summary>
    private float _heading = 90f;
    /// <summary>
    /// Metres per second that Locomote eases toward. It carries over from act to act until one sets
    /// it again.
    /// </summary>
    private float _speedTarget;
    /// <summary>
    /// Smoothed IK weights from 0 to 1. They live between frames so that limbs fade in and out of
    /// their targets instead of snapping.
    /// </summary>
    private float _aimWeight, _leftGripWeight, _rideWeight, _feetWeight;
    private SceneObject _smg = null!, _ak = null!, _phone = null!;
    private Transform _smgMuzzle = null!, _akMuzzle = null!, _akGrip = null!, _aimPoint = null!;
    /// <summary>
    /// Earliest Time.Now at which Shoot may fire again, shared by both guns.
    /// </summary>
    private float _nextShot;
    /// <summary>
    /// True once the body has been attached to the seat. Together with _mounted and _leaving it
    /// gives the phases: mounted but not seated while getting on, both while riding, and _leaving
    /// from the dismount until the feet are placed.
    /// </summary>
    private bool _seated;
    private bool _leaving;
    /// <summary>
    /// Reused buffer for sampling the lying pose, so that the belly act needs no new pose per
    /// frame.
    /// </summary>
    private readonly Pose _pose = new();

    /// <summary>The act playing now.</summary>
    public string CurrentAct => _acts.Count == 0 ? "" : _acts[_act].name;

    /// <summary>Names of the acts in order.</summary>
    public IEnumerable<string> Acts => _acts.Select(a => a.name);

    /// <summary>Wires the showcase to its character and bike.</summary>
    public void Bind(CharacterRig rig, ShowcaseBike bike)
    {
        // The rig has to be stored first, since BuildProps hangs the guns from its right hand, and
        // BuildActs has to run before the start index is clamped to the act count.
        _rig = rig;
        _bike = bike;
        _a = rig.Animator;
        Transform.Position = new Vector3(0, 0, -1.6f);
        BuildProps();
        BuildActs();
        var start = Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_ACT");
        // The variable is a zero-based index, unlike the digit keys: "3" starts Sprint, while key
        // 3 picks Run. Values out of range are clamped, so -4 gives the first act, and text that
        // is not a number leaves index 0.
        if (int.TryParse(start, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
            _act = Math.Clamp(n, 0, _acts.Count - 1);
    }

    /// <summary>Jumps to an act by index.</summary>
    public void GoTo(int act)
    {
        // Infinity passes every "later than" test and fails every "earlier than" test or bounded
        // window, so the outgoing act runs just its clean-up. This has to happen before _act
        // changes.
        _acts[_act].update(float.PositiveInfinity);
        // The remainder is taken twice because C# keeps the sign of a negative number. With 19
        // acts, going back from 0 gives -1 % 19 = -1, then (-1 + 19) % 19 = 18, the last act.
        _act = ((act % _acts.Count) + _acts.Count) % _acts.Count;
        _t = 0f;
        Begin();
    }

    private void Begin()
    {
        Log.Info($"Showcase act {_act}: {_acts[_act].name}.");
        _acts[_act].begin();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => Begin();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        // Digits 1 to 9 map to indices 0 to 8, and 0 stands for the tenth act, index 9.
        for (int k = 0; k <= 9; k++)
            if (input.GameKeyDown(Key.Digit0 + k)) GoTo(k == 0 ? 9 : k - 1);
        if (input.GameKeyDown(Key.PageDown)) GoTo(_act + 1);
        if (input.GameKeyDown(Key.PageUp)) GoTo(_act - 1);
        // Holding stops only the automatic advance. The act's clock keeps running, so timed steps
        // are not repeated, and on release an overrun act ends in the same frame.
        if (input.GameKeyDown(Key.Space)) _hold = !_hold;

        float dt = Time.DeltaTime;
        _t += dt;
        _acts[_act].update(_t);
        if (!_hold && _t >= _acts[_act].seconds) GoTo(_act + 1);

        // Movement and IK come after the act's update so that they see the parameters and target
        // speed it set in this frame.
        Locomote(dt);
        UpdateIK(dt);
    }

    // ---- Acts ------------------------------------------------------------------------------------------------

    private void BuildActs()
    {
        Add("Idle", 3f, () => { _speedTarget = 0f; ResetStage(); }, _ => { });
        Add("Walk", 4f, () => _speedTarget = 2f, _ => { });
        Add("Run", 3.5f, () => _speedTarget = 3.6f, _ => { });
        // The flag is cleared by the infinity call from GoTo even when the act is cut short.
        Add("Sprint", 3.5f, () => { _speedTarget = 5.335f; _a.SetBool(P.Run, true); }, t => { if (t > 3.5f) _a.SetBool(P.Run, false); });
        Add("Jump", 3.2f, () => _speedTarget = 0f, Jump);
        Add("Crouch", 5f, () => { _a.SetBool(P.Agachar, true); _speedTarget = 0f; }, t =>
        {
            // Walks while crouched between 1.6 s and 4.2 s and stands still otherwise, so both
            // crouched poses are shown.
            _speedTarget = t is > 1.6f and < 4.2f ? 2f : 0f;
            if (t > 5f) _a.SetBool(P.Agachar, false);
        });
        Add("Aim one-handed", 6f, () =>
        {
            _speedTarget = 0f;
            _a.SetBool(P.SMG, true);
            _a.SetBool(P.OnArm, true);
        }, t =>
        {
            // The upper bound of 100 shuts out the closing infinity call, which would otherwise
            // count as later than 1 s and switch root motion back on just as the act ends.
            if (t > 1f && t < 100f) _a.SetBool(P.OnMira, true);
            _a.ApplyRootMotion = t > 1f && t < 100f;
            // Strafe's clock starts 1.5 s into the act, half a second after aiming begins.
            Strafe(t - 1.5f);
            if (t is > 2f and < 5.2f) Shoot(0.2f);
            if (t > 100f)
            {
                _a.SetFloat(P.InputX, 0f);
                _a.SetFloat(P.InputY, 0f);
            }
        });
        Add("Roll", 2.6f, () =>
        {
            // Reached in order, the gun from the act before is still in hand. Jumped to directly,
            // the performer takes the SMG here first.
            if (!_a.GetBool(P.OnArm)) { _a.SetBool(P.SMG, true); _a.SetBool(P.OnArm, true); }
            _a.SetBool(P.OnMira, true);
        }, t =>
        {
            _a.ApplyRootMotion = t < 100f;
            // Only raises the flag; RolandoFalse lowers it when the clip reports the end of the
            // roll.
            if (t is > 0.3f and < 0.4f) _a.SetBool(P.Rolando, true);
        });
        Add("Aim rifle, reload", 6.5f, () =>
        {
            _a.SetBool(P.SMG, false);
            _a.SetBool(P.AK47, true);
            _a.SetBool(P.OnArm, true);
            _a.SetBool(P.OnMira, true);
        }, t =>
        {
            _a.ApplyRootMotion = t < 100f;
            if (t is > 0.6f and < 1.8f) Shoot(0.12f);
            // StatArm remembers that aiming was on, so VerificationInteractionMira can restore it
            // once the clip gets there. The test on RecarArm keeps later frames of this window
            // from starting the reload again while it runs.
            if (t is > 2f and < 2.1f && !_a.GetBool(P.RecarArm))
            {
                _a.SetBool(P.StatArm, true);
                _a.SetBool(P.OnMira, false);
                _a.SetBool(P.RecarArm, true);
            }
        });
        Add("Reactions", 5f, () =>
        {
            // Keeps the SMG if that is the gun in hand, and otherwise brings out the rifle.
            if (!_a.GetBool(P.SMG)) _a.SetBool(P.AK47, true);
            _a.SetBool(P.OnArm, true);
            _a.SetBool(P.OnMira, false);
            _a.ApplyRootMotion = false;
        }, t =>
        {
            _a.SetInteger(P.Reacoes, t < 0.5f ? 0 : t < 2.6f ? 1 : t < 4.2f ? P.ReacaoMaoLivre : 0);
        });
        Add("Holster, fists", 5.5f, () => { _a.SetInteger(P.Reacoes, 0); _a.SetBool(P.OnArm, false); }, t =>
        {
            if (t is > 1.4f and < 1.5f)
            {
                // Raising OnArm with both weapon flags off is what selects the fists. The flags go
                // only now, 1.4 s after OnArm was lowered.
                _a.SetBool(P.AK47, false);
                _a.SetBool(P.SMG, false);
                _a.SetBool(P.OnArm, true);
            }
            if (t > 4.6f) _a.SetBool(P.OnArm, false);
        });
        Add("Phone", 5f, () => { }, t => _a.SetBool(P.Phone, t is > 0.3f and < 4f));
        Add("Wave, cheer", 4.6f, () => _a.SetTrigger(P.TriggerAcenar), t => { if (t is > 2.2f and < 2.3f) _a.SetTrigger(P.TriggerComemorar); });
        Add("Mount", 4f, BeginMount, _ => { });
        Add("Ride", 6f, () => { EnsureMounted(); _a.SetInteger(P.Manobra, P.ManobraRiding); }, t =>
        {
            // The steering input swings as a sine for 5 s and then eases back to zero. Testing t
            // before calling Sin also keeps infinity out of it, which would yield NaN and stay in
            // the eased parameter.
            _a.SetFloat(P.InputX, MathX.Ease(_a.GetFloat(P.InputX), t < 5f ? MathF.Sin(t * 1.3f) : 0f, 4f, Time.DeltaTime));
            if (t > 5f) _a.SetInteger(P.Manobra, P.ManobraStopped);
        });
        Add("Manoeuvres", 8f, () => { EnsureMounted(); _a.SetFloat(P.InputX, 0f); }, t =>
        {
            // Two seconds for each of four manoeuvres. Anything from 8 s on, including the
            // infinity call, falls through to stopped.
            int m = t < 2f ? P.ManobraReversing : t < 4f ? P.ManobraIndices[0] : t < 6f ? P.ManobraIndices[1] : t < 8f ? P.ManobraIndices[2] : P.ManobraStopped;
            _a.SetInteger(P.Manobra, m);
            _a.SetInteger(P.Enum, m is 3 ? 3 : 0);
        });
        Add("Dismount", 3.5f, () =>
        {
            // Has to come before _leaving is set, because it clears that flag when it seats the
            // performer.
            EnsureMounted();
            _a.SetInteger(P.Manobra, P.ManobraStopped);
            _a.SetInteger(P.Enum, 0);
            Mount(false);
            _leaving = true;
        }, _ => { });
        Add("Death, get up from back", 5.6f, () => _a.SetBool(P.OnRagdoll, true), t =>
        {
            // The name test stops the clip from being restarted on every frame of the window.
            if (t is > 2.6f and < 2.7f && !_a.GetCurrentStateInfo().IsName(P.StateGetUpFromBack)) _a.Play(P.StateGetUpFromBack);
            if (t > 3.6f) _a.SetBool(P.OnRagdoll, false);
        });
        Add("Get up from belly", 5f, () =>
        {
            _a.SetBool(P.OnRagdoll, true);
            _a.Enabled = false;
        }, t =>
        {
            if (!_a.Enabled && t < 1.6f)
            {
                // Lying as a ragdoll would leave the body: the animator is off meanwhile.
                CharacterAnimation.Clips.LyingOnBelly.SamplePose(0f, _pose);
                _rig.Skeleton.ApplyPose(_pose);
            }
            // Infinity meets this test too, so leaving the act early cannot leave the animator
            // switched off for the acts that follow.
            if (t >= 1.6f && !_a.Enabled)
            {
                _a.Enabled = true;
                _a.Play(P.StateGetUpFromBelly);
            }
            if (t > 2.6f) _a.SetBool(P.OnRagdoll, false);
            if (t > 100f) _a.Enabled = true;
        });
    }

    private void Add(string name, float seconds, Action begin, Action<float> update) => _acts.Add((name, seconds, begin, update));

    private void ResetStage()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        // Measured on the floor plane only. A performer who has wandered more than 3.5 m from (0,
        // -0.5) is sent back to the start, and one closer simply carries on from where it stands.
        if (Vector2.Distance(new Vector2(Transform.Position.X, Transform.Position.Z), new Vector2(0, -0.5f)) > 3.5f)
        {
            Transform.Position = new Vector3(0, 0, -1.6f);
            _heading = 90f;
        }
        Transform.Position = Transform.Position with { Y = 0f };
        _a.ApplyRootMotion = false;
    }

    /// <summary>
    /// Fakes the physics of a jump. The Jump flag goes up at 0.5 s, the feet leave the floor 0.3 s
    /// later, and the body is airborne for 0.75 s, so it lands at about 1.55 s.
    /// </summary>
    private void Jump(float t)
    {
        const float start = 0.5f, lift = 0.3f, flight = 0.75f, height = 0.55f;
        // Clears both flags whatever stage was reached, even if the act is left between the
        // take-off flag and the flight.
        if (t > 100f) { _a.SetBool(P.Jump, false); _a.SetBool(P.Grounded, true); return; }
        if (t >= start && t < start + 0.05f) _a.SetBool(P.Jump, true);
        float air = t - start - lift;
        if (air > 0f && air < flight)
        {
            _a.SetBool(P.Grounded, false);
            float s = air / flight;
            // A parabola that is zero at both ends of the flight and peaks halfway: at s = 0.5 it
            // gives 4 * 0.55 * 0.5 * 0.5 = 0.55 m.
            Transform.Position = Transform.Position with { Y = 4f * height * s * (1f - s) };
        }
        else if (air >= flight && !_a.GetBool(P.Grounded))
        {
            Transform.Position = Transform.Position with { Y = 0f };
            _a.SetBool(P.Grounded, true);
            _a.SetBool(P.Jump, false);
        }
    }

    private void Strafe(float t)
    {
        // One second in each of four directions, with zero input before and after. Infinity lands
        // in the last case.
        Vector2 dir = t switch
        {
            < 0f => Vector2.Zero,
            < 1f => new Vector2(0, 1),
            < 2f => new Vector2(1, 0),
            < 3f => new Vector2(0, -1),
            < 4f => new Vector2(-1, 0),
            _ => Vector2.Zero,
        };
        float dt = Time.DeltaTime;
        _a.SetFloat(P.InputX, MathX.Ease(_a.GetFloat(P.InputX), dir.X, 4f, dt));
        _a.SetFloat(P.InputY, MathX.Ease(_a.GetFloat(P.InputY), dir.Y, 4f, dt));
    }

    /// <summary>
    /// Can be called every frame, as the interval limits the rate: 0.2 s allows at most five shots
    /// a second.
    /// </summary>
    private void Shoot(float interval)
    {
        if (Time.Now < _nextShot) return;
        _nextShot = Time.Now + interval;
        _rig.Recoil.Fire(1f);
    }

    // The performer has no riding state: it keeps its own mounted flag and publishes it as the riding state does.
    private bool _mounted;

    private void Mount(bool on)
    {
        _mounted = on;
        _a.SetBool(P.Enter, on);
    }

    private void BeginMount()
    {
        _speedTarget = 0f;
        // Speed is zeroed directly rather than eased, so no walking blend is left over when the
        // mount starts.
        _a.SetFloat(P.Speed, 0f);
        _a.SetInteger(P.Manobra, P.ManobraStopped);
        Transform.SetPositionAndRotation(_bike.Exit.Position, _bike.Root.Transform.Rotation);
        _heading = Rotation.ToEuler(_bike.Root.Transform.Rotation).Y;
        // OnAfterFrame sets this again once the enter state plays. Until then the body waits at
        // the exit anchor.
        _seated = false;
        Mount(true);
    }

    // Acts on the bike can be jumped to directly: sit the performer on the seat at once.
    private void EnsureMounted()
    {
        // After a normal mount this returns at once, so the riding acts do not cut the animation.
        if (_seated && _mounted) return;
        _speedTarget = 0f;
        _a.SetFloat(P.Speed, 0f);
        Mount(true);
        // The world pose is dropped on purpose, since the next line puts the body exactly on the
        // seat.
        Transform.SetParent(_bike.Seat, keepWorldPose: false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        _a.Play(RiderAnimation.RidingMachine + "." + RiderAnimation.Ride);
        _seated = true;
        _leaving = false;
    }

    // ---- Movement and IK ----------------------------------------------------------------------------------

    private void Locomote(float dt)
    {
        float speed = MathX.Ease(_a.GetFloat(P.Speed), _speedTarget, 3f, dt);
        // Cuts off the tail of the easing so that a standing performer has a speed of exactly
        // zero.
        if (speed < 0.01f && _speedTarget == 0f) speed = 0f;
        _a.SetFloat(P.Speed, speed);
        bool onFoot = !_mounted && Transform.Parent is null && !_leaving;
        // On the bike the seat or exit anchor places the body, and under root motion the clips do,
        // so moving it here as well would add a second motion.
        if (!onFoot || _a.ApplyRootMotion) return;
        // Turning by speed / 2.2 radians a second keeps the path on a circle of 2.2 m radius at
        // any speed, so the performer stays on stage. At 2 m/s that is about 52 degrees a second.
        _heading += speed / 2.2f * dt * MathX.Rad2Deg;
        Transform.Rotation = Rotation.Euler(0, _heading, 0);
        Transform.Position += Transform.Forward * speed * dt;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        float dt = Time.DeltaTime;
        var state = _a.GetCurrentStateInfo();
        if (_mounted)
        {
            if (state.IsName(P.StateEnterBike))
            {
                // Blend onto the seat while the mount plays, as the mount component will.
                if (Transform.Parent != _bike.Seat) Transform.SetParent(_bike.Seat);
                // Vector3.Lerp does not limit its fraction, so the clamp prevents overshoot on a
                // frame longer than 1/7 s.
                Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, Vector3.Zero, MathX.Clamp01(7f * dt));
                Transform.LocalRotation = Rotation.Nlerp(Transform.LocalRotation, Quaternion.Identity, 7f * dt);
                _seated = true;
            }
            else if (_seated && Transform.Parent == _bike.Seat)
            {
                // Pins the body to the seat once the enter state is over, removing whatever offset
                // the blend left.
                Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
            float lean = _a.GetCurrentStateInfo().IsName(RiderAnimation.Ride) ? _a.GetFloat(P.InputX) : 0f;
            var bikeRot = _bike.Root.Transform.Rotation;
            // Full steering tilts the bike 18 degrees about its long axis, and the seated
            // performer tilts with it as a child of the seat. The target holds no yaw, which fits
            // a bike built facing +z.
            _bike.Root.Transform.Rotation = Rotation.Nlerp(bikeRot, Rotation.Euler(0, 0, -18f * lean), 6f * dt);
        }
        else if (_leaving)
        {
            if (Transform.Parent is not null) Transform.SetParent(null);
            _bike.Root.Transform.Rotation = Rotation.Nlerp(_bike.Root.Transform.Rotation, Quaternion.Identity, 6f * dt);
            if (state.IsName(P.StateExitBike))
            {
                Transform.Position = Vector3.Lerp(Transform.Position, _bike.Exit.Position, MathX.Clamp01(5f * dt));
                Transform.Rotation = Rotation.Nlerp(Transform.Rotation, _bike.Exit.Rotation, 5f * dt);
            }
            else if (!_a.IsInTransition() && !state.IsName(RiderAnimation.Ride) && _t > 1.5f)
            {
                Transform.SetPositionAndRotation(_bike.Exit.Position with { Y = 0f }, _bike.Exit.Rotation);
                // Takes over the exit anchor's yaw so that Locomote continues from this facing
                // instead of snapping to the one held before the mount.
                _heading = Rotation.ToEuler(Transform.Rotation).Y;
                _leaving = false;
                _seated = false;
            }
        }
    }

    /// <summary>
    /// Reads the animator's parameters and states, eases the weights toward what they call for, and
    /// hands targets to the rig. Riding takes precedence over the rifle grip.
    /// </summary>
    private void UpdateIK(float dt)
    {
        var b = _rig.Biped;
        bool aiming = _a.GetBool(P.OnMira);
        var upper = _a.GetCurrentStateInfo(1);
        // The state names are checked as well as the flags, so the rifle hold lasts while the
        // upper-body layer is still in one of its two-handed states.
        bool rifle = _a.GetBool(P.AK47) && _a.GetBool(P.OnArm) || upper.IsName("AimTwo") || upper.IsName("ArmedTwo");
        _smg.SetActive(_a.GetBool(P.SMG) && (_a.GetBool(P.OnArm) || aiming) && !upper.IsName("Draw"));
        _ak.SetActive(_a.GetBool(P.AK47) && (_a.GetBool(P.OnArm) || aiming || _a.GetBool(P.RecarArm)) && !upper.IsName("Draw"));

        _aimWeight = MathX.Ease(_aimWeight, aiming && !_a.GetBool(P.Rolando) ? 1f : 0f, 6f, dt);
        _rig.Aim.PositionWeight = _aimWeight;
        // Depends on the SetActive calls above, since the gun now visible decides which muzzle is
        // aimed.
        _rig.Aim.AimTransform = _ak.ActiveSelf ? _akMuzzle : _smgMuzzle;
        _rig.Aim.Target = _aimPoint;

        bool riding = _seated && _mounted && !_a.GetCurrentStateInfo().IsName(P.StateEnterBike);
        _rideWeight = MathX.Ease(_rideWeight, riding ? 1f : 0f, 5f, dt);
        // The left hand lets go of the rifle whenever a clip needs it: while reloading, in the
        // free-hand reaction, or on the bike. Letting go is eased at rate 10, faster than the 8
        // used for taking hold.
        bool grip = rifle && !_a.GetBool(P.RecarArm) && _a.GetInteger(P.Reacoes) != P.ReacaoMaoLivre && !upper.IsName("Reload") && !riding;
        _leftGripWeight = MathX.Ease(_leftGripWeight, grip ? 1f : 0f, grip ? 8f : 10f, dt);

        var h = _bike.Handles;
        // Tests the faded weight rather than the riding flag, so after a dismount the hands keep
        // the bike's handles as targets until they have faded out, and only then switch to the
        // rifle.
        if (_rideWeight > 0.001f)
        {
            b.LeftHand.Target = h[0];
            b.LeftArm.BendGoal = h[1];
            b.RightHand.Target = h[2];
            b.RightArm.BendGoal = h[3];
            b.LeftHand.PositionWeight = b.RightHand.PositionWeight = _rideWeight;
            b.LeftArm.BendGoalWeight = _rideWeight;
            b.RightArm.BendGoalWeight = 0.5f * _rideWeight;
            // The feet are held to the pegs only in the settled Ride state, which leaves the legs
            // to the clips during mounts, manoeuvres and transitions.
            bool feetOnPegs = _a.GetCurrentStateInfo().IsName(RiderAnimation.Ride) && !_a.IsInTransition();
            _feetWeight = MathX.Ease(_feetWeight, feetOnPegs ? _rideWeight : 0f, 5f, dt);
            b.LeftFoot.Target = h[4];
            b.LeftLeg.BendGoal = h[5];
            b.RightFoot.Target = h[6];
            b.RightLeg.BendGoal = h[7];
            b.LeftFoot.PositionWeight = b.RightFoot.PositionWeight = _feetWeight;
            b.LeftLeg.BendGoalWeight = b.RightLeg.BendGoalWeight = 0.5f * _feetWeight;
            _rig.Spine.Enabled = true;
            _rig.Spine.Target = h[8];
            _rig.Spine.PositionWeight = 0.25f * _rideWeight;
            // Shifts the chest up to 0.12 m against the sign of the steering input and rocks it
            // between 0 and 0.12 m forward about every 3.1 s.
            h[8].LocalPosition = new Vector3(-0.12f * _a.GetFloat(P.InputX), 1.27f, 0.06f + 0.06f * MathF.Sin(Time.Now * 2f));
        }
        else
        {
            b.LeftHand.Target = _akGrip;
            b.LeftHand.PositionWeight = _leftGripWeight;
            b.LeftArm.BendGoal = null;
            b.RightHand.PositionWeight = 0f;
            b.LeftFoot.PositionWeight = b.RightFoot.PositionWeight = 0f;
            _feetWeight = 0f;
            _rig.Spine.Enabled = false;
        }
    }

    /// <summary>
    /// Builds everything the hand can hold, hidden at first. UpdateIK shows the guns and the
    /// PhoneOn clip event shows the phone.
    /// </summary>
    private void BuildProps()
    {
        var hand = _rig.Skeleton.Bone(HumanBone.RightHand);
        var gunDark = new Color(36, 36, 40);
        var gunMetal = new Color(90, 92, 98);
        var wood = new Color(120, 72, 40);
        // A gun's frame: barrel along +z above the hand, grip down; the hand's long axis runs along the barrel.
        SceneObject Gun(string name)
        {
            var g = Engine.CreateObject(name, hand);
            g.Transform.LocalPosition = new Vector3(0, -0.075f, 0.028f);
            // A quarter turn about X points the gun's +z, its barrel, along the hand's -y.
            g.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            return g;
        }
        _smg = Gun("SMG");
        _smg.AddShape(PrimitiveShape.Box, gunDark, new Vector3(0, 0.03f, 0.07f), new Vector3(0.045f, 0.07f, 0.3f));
        _smg.AddShape(PrimitiveShape.Box, gunMetal, new Vector3(0, 0.045f, 0.27f), new Vector3(0.02f, 0.02f, 0.12f));
        _smg.AddShape(PrimitiveShape.Box, gunDark, new Vector3(0, -0.05f, 0f), new Vector3(0.035f, 0.1f, 0.04f));
        _smg.AddShape(PrimitiveShape.Box, gunMetal, new Vector3(0, -0.08f, 0.09f), new Vector3(0.03f, 0.15f, 0.035f));
        _smgMuzzle = Engine.CreateObject("Muzzle", _smg.Transform).Transform;
        _smgMuzzle.LocalPosition = new Vector3(0, 0.045f, 0.34f);
        _smg.SetActive(false);

        _ak = Gun("AK47");
        _ak.AddShape(PrimitiveShape.Box, gunDark, new Vector3(0, 0.035f, 0.12f), new Vector3(0.05f, 0.075f, 0.42f));
        _ak.AddShape(PrimitiveShape.Box, gunMetal, new Vector3(0, 0.05f, 0.5f), new Vector3(0.02f, 0.02f, 0.36f));
        _ak.AddShape(PrimitiveShape.Box, wood, new Vector3(0, 0.02f, 0.38f), new Vector3(0.048f, 0.06f, 0.2f));
        _ak.AddShape(PrimitiveShape.Box, wood, new Vector3(0, -0.005f, -0.2f), new Vector3(0.04f, 0.09f, 0.26f), Rotation.Euler(-8f, 0, 0));
        _ak.AddShape(PrimitiveShape.Box, gunDark, new Vector3(0, -0.05f, -0.01f), new Vector3(0.035f, 0.1f, 0.04f));
        _ak.AddShape(PrimitiveShape.Box, gunMetal, new Vector3(0, -0.08f, 0.14f), new Vector3(0.03f, 0.15f, 0.05f), Rotation.Euler(14f, 0, 0));
        _akMuzzle = Engine.CreateObject("Muzzle", _ak.Transform).Transform;
        // The barrel box is centred at 0.5 and 0.36 long, so its tip lies at 0.5 + 0.18 = 0.68.
        _akMuzzle.LocalPosition = new Vector3(0, 0.05f, 0.68f);
        _akGrip = Engine.CreateObject("LeftGrip", _ak.Transform).Transform;
        // Level with the middle of the wooden fore-end and 2 cm below its underside, where the
        // left palm goes.
        _akGrip.LocalPosition = new Vector3(0, -0.03f, 0.38f);
        _ak.SetActive(false);

        _phone = Engine.CreateObject("Phone", hand);
        _phone.Transform.LocalPosition = new Vector3(0.015f, -0.08f, 0.03f);
        _phone.AddShape(PrimitiveShape.Box, new Color(20, 20, 24), size: new Vector3(0.012f, 0.14f, 0.07f));
        _phone.SetActive(false);

        var aim = Engine.CreateObject("Aim Point", Transform);
        // A child of the performer, 12 m ahead at 1.45 m height, so the aim turns with the body.
        aim.Transform.LocalPosition = new Vector3(0, 1.45f, 12f);
        _aimPoint = aim.Transform;
    }

    // ---- What the clips call --------------------------------------------------------------------------------

    /// <summary>Reload sound (none in the showcase).</summary>
    public void SoundTrue() { }
    /// <summary>Magazine out.</summary>
    public void RemoverPente() { }
    /// <summary>Magazine in.</summary>
    public void ColocarPente() { }
    /// <summary>Handle pulled.</summary>
    public void Puxar() { }
    /// <summary>Handle back.</summary>
    public void SoundFalse() { }
    /// <summary>The reload is over.</summary>
    public void False() => _a.SetBool(P.RecarArm, false);
    /// <summary>Aiming resumes when it was on before the reload.</summary>
    public void VerificationInteractionMira()
    {
        // StatArm was raised when the reload began. It is cleared afterwards so that a later
        // reload does not bring back an old aim.
        if (_a.GetBool(P.StatArm)) _a.SetBool(P.OnMira, true);
        _a.SetBool(P.StatArm, false);
    }
    /// <summary>The roll is over.</summary>
    public void RolandoFalse() => _a.SetBool(P.Rolando, false);
    /// <summary>The gun is away.</summary>
    public void OffArm() => _a.SetBool(P.OnMira, false);
    /// <summary>The left hand grips the gun.</summary>
    public void LeftArmTrue() { }
    /// <summary>Body IK flag.</summary>
    public void BoolBodyCorp(string on) { }
    /// <summary>Right-arm IK flag (the showcase drives the hands itself).</summary>
    public void BoolRightArm(string on) { }
    /// <summary>Left-arm IK flag (the showcase drives the hands itself).</summary>
    public void BoolLeftArm(string on) { }
    /// <summary>Left-leg IK flag (the showcase drives the feet itself).</summary>
    public void BoolLeftLeg(string on) { }
    /// <summary>Right-leg IK flag (the showcase drives the feet itself).</summary>
    public void BoolRightLeg(string on) { }
    /// <summary>The phone appears in, or leaves, the hand.</summary>
    public void PhoneOn() => _phone.SetActive(_a.GetBool(P.Phone));
    /// <summary>The get-up is over.</summary>
    public void OffRagdoll() { }
    /// <summary>Limb IK flags cleared.</summary>
    public void IK() { }
}
