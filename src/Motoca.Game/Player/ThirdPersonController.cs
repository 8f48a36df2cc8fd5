using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Player;

/// <summary>
/// Moves the player's character on foot, once per physics step, on the local player's copy only: reads the input
/// state for movement, sprint and jump, turns the body toward the camera-relative input direction, moves the
/// character collider at a speed easing toward the walking or sprinting speed, applies gravity and jumps, checks
/// the ground with a small sphere under the feet and keeps the animator's locomotion parameters up to date.
/// While aiming or rolling it moves nothing (the animation carries the body by root motion); while a ragdoll it
/// does nothing at all. The player template holds it switched off; the local set-up switches it on.
/// </summary>
public sealed class ThirdPersonController : Component
{
    /// <summary>The tag of the camera whose heading makes the input camera-relative.</summary>
    public const string MainCameraTag = Tags.MainCamera;

    /// <summary>The on-screen stick; its values feed the animator and its <c>Mobile</c> flag picks touch or keyboard. Set by the wiring.</summary>
    public UIVirtualJoystick? UIVirtual;

    /// <summary>Set while the character is a ragdoll: every step returns at once.</summary>
    public bool StateRagdoll;

    /// <summary>Run factor of the animator's stick values: 2 while the animator bool "Run" is set, else 1.</summary>
    public float Run;

    /// <summary>Walking speed, metres per second.</summary>
    public float MoveSpeed = 2f;

    /// <summary>Sprinting speed, metres per second.</summary>
    public float SprintSpeed = 5.335f;

    /// <summary>Smooth time of the body's turn toward the movement direction, seconds.</summary>
    public float RotationSmoothTime = 0.12f;

    /// <summary>Rate of the speed and speed-blend easing, per second.</summary>
    public float SpeedChangeRate = 10f;

    /// <summary>Whether the body turns toward the movement direction (cleared while aiming).</summary>
    internal bool _rotateOnMove = true;

    /// <summary>Jump apex height, metres.</summary>
    public float JumpHeight = 1.2f;

    /// <summary>Vertical acceleration, metres per second squared.</summary>
    public float Gravity = -15f;

    /// <summary>Time after landing before another jump is accepted, seconds.</summary>
    public float JumpTimeout = 0.5f;

    /// <summary>Time in the air before the free-fall flag is set, seconds.</summary>
    public float FallTimeout = 0.15f;

    /// <summary>Result of the last ground check.</summary>
    public bool Grounded = true;

    /// <summary>Vertical offset of the ground-check sphere: its centre is at the character's position minus this.</summary>
    public float GroundedOffset = -0.14f;

    /// <summary>Radius of the ground-check sphere, metres.</summary>
    public float GroundedRadius = 0.28f;

    /// <summary>Layers that count as ground (the character's own layer must be left out).</summary>
    public int GroundLayers = PhysicsLayers.DefaultRaycastLayers;

    internal float _speed;
    internal float _animationBlend;
    internal float _targetRotation;
    internal float _rotationVelocity;
    internal float _verticalVelocity;
    internal float _terminalVelocity = 53f;
    internal float _jumpTimeoutDelta;
    internal float _fallTimeoutDelta;

    internal int _animIDSpeed;
    internal int _animIDGrounded;
    internal int _animIDJump;
    internal int _animIDFreeFall;

    internal Animator? _animator;
    internal CharacterController? _controller;
    internal CharacterInputs? _input;
    internal bool _hasAnimator;
    internal SceneObject? _mainCamera;

    /// <summary>Blend timer of the movement direction toward the body's facing, between -0.2 and 1.</summary>
    public float DirectionalBlendDeley;

    /// <summary>Gain of that blend.</summary>
    public float DirectMoveBland;

    private PhysicsSystem? _physics;
    private bool _shiftHeld;
    private bool _warnedNoCollider;

    /// <summary>Sets whether the body turns toward the movement direction.</summary>
    public void SetRotateMove(bool newRotateOnMove) => _rotateOnMove = newRotateOnMove;

    /// <summary>The current horizontal speed, metres per second.</summary>
    public float CurrentSpeed => _speed;

    /// <summary>The current vertical speed, metres per second (positive up).</summary>
    public float VerticalVelocity => _verticalVelocity;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (_mainCamera is null || !_mainCamera.IsAlive) _mainCamera = Engine.FindWithTag(MainCameraTag);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The camera may have been made after this character (a scene that spawns first): look once more.
        if (_mainCamera is null || !_mainCamera.IsAlive) _mainCamera = Engine.FindWithTag(MainCameraTag);
        _input = GetComponent<CharacterInputs>();
        _animator = GetComponent<Animator>();
        _hasAnimator = _animator is not null;
        _controller = GetComponent<CharacterController>();
        _physics = Engine.GetSystem<PhysicsSystem>();
        _animIDSpeed = Animator.StringToHash(P.Speed);
        _animIDGrounded = Animator.StringToHash(P.Grounded);
        _animIDJump = Animator.StringToHash(P.Jump);
        _animIDFreeFall = Animator.StringToHash(P.FreeFall);
        _jumpTimeoutDelta = JumpTimeout;
        _fallTimeoutDelta = FallTimeout;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (StateRagdoll) return;
        float dt = Time.DeltaTime;
        _animator = GetComponent<Animator>();
        _hasAnimator = _animator is not null;
        JumpAndGravity(dt);
        GroundedCheck();
        var animator = _animator;
        if (animator is not null && animator.Enabled)
        {
            if (animator.GetBool(P.OnMira)) animator.ApplyRootMotion = true;
            else if (!animator.GetBool(P.Rolando)) animator.ApplyRootMotion = false;
        }
        Move(dt);
    }

    private void JumpAndGravity(float dt)
    {
        var input = _input is { IsAlive: true } i ? i : null;
        if (Grounded)
        {
            _fallTimeoutDelta = FallTimeout;
            if (_hasAnimator)
            {
                _animator!.SetBool(_animIDJump, false);
                _animator.SetBool(_animIDFreeFall, false);
            }
            if (_verticalVelocity < 0f) _verticalVelocity = -2f;
            if (input is not null && input.jump && _jumpTimeoutDelta <= 0f)
            {
                _verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
                if (_hasAnimator) _animator!.SetBool(_animIDJump, true);
            }
            if (_jumpTimeoutDelta >= 0f) _jumpTimeoutDelta -= dt;
        }
        else
        {
            _jumpTimeoutDelta = JumpTimeout;
            if (_fallTimeoutDelta >= 0f) _fallTimeoutDelta -= dt;
            else if (_hasAnimator) _animator!.SetBool(_animIDFreeFall, true);
            // A jump pressed in the air is dropped, not kept for the landing.
            if (input is not null) input.jump = false;
        }
        if (_verticalVelocity < _terminalVelocity) _verticalVelocity += Gravity * dt;
    }

    private void GroundedCheck()
    {
        var p = Transform.Position;
        var centre = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        Grounded = _physics is not null && _physics.CheckSphere(centre, GroundedRadius, GroundLayers, QueryTriggers.Ignore);
        if (_hasAnimator) _animator!.SetBool(_animIDGrounded, Grounded);
    }

    private void Move(float dt)
    {
        var keys = Engine.Input;
        var animator = _hasAnimator ? _animator! : null;

        // The sprint key is the keyboard's sprint for the animator; a release is caught even across frames without a step.
        bool shift = keys.GameKey(GameBindings.Correr.Key);
        if (animator is not null)
        {
            if (shift) animator.SetBool(P.Run, true);
            else if (_shiftHeld) animator.SetBool(P.Run, false);
        }
        _shiftHeld = shift;

        float stickX, stickY;
        var stick = UIVirtual is { IsAlive: true } s ? s : null;
        // The stick's keys rest while a panel covers the HUD (the full map, whose arrows pan it; the music player; the
        // dialler): so does the walk, by keys, pad or stick.
        bool rested = stick?.GetComponent<JoystickKeys>() is { Enabled: false };
        float axisX = rested ? 0f : InputAxes.GetAxis(keys, InputAxes.HorizontalName);
        float axisY = rested ? 0f : InputAxes.GetAxis(keys, InputAxes.VerticalName);
        if (stick is not null)
        {
            if (!stick.Mobile)
            {
                stick.inputX = axisX;
                stick.inputY = axisY;
            }
            stickX = stick.inputX;
            stickY = stick.inputY;
        }
        else
        {
            // Not wired to a stick yet: the keyboard axes are what a stick without touch would hold.
            stickX = axisX;
            stickY = axisY;
        }

        Run = animator is not null && animator.GetBool(P.Run) ? 2f : 1f;
        if (animator is not null)
        {
            float ix = animator.GetFloat(P.InputX);
            float iy = animator.GetFloat(P.InputY);
            animator.SetFloat(P.InputX, ix + (stickX * Run - ix) * MathX.Clamp01(4f * dt));
            animator.SetFloat(P.InputY, iy + (stickY * Run - iy) * MathX.Clamp01(4f * dt));
        }

        var input = _input is { IsAlive: true } i ? i : null;
        var move = rested ? Vector2.Zero : input?.move ?? Vector2.Zero;
        bool hasMove = move.LengthSquared() >= 1e-10f;
        float targetSpeed = input is not null && input.sprint ? SprintSpeed : MoveSpeed;
        if (!hasMove) targetSpeed = 0f;

        var controller = _controller is { IsAlive: true } c ? c : null;
        var velocity = controller?.Velocity ?? Vector3.Zero;
        float currentHorizontalSpeed = new Vector3(velocity.X, 0f, velocity.Z).Length();
        float inputMagnitude = input is not null && input.analogMovement ? move.Length() : 1f;
        const float speedOffset = 0.1f;
        if (currentHorizontalSpeed < targetSpeed - speedOffset || currentHorizontalSpeed > targetSpeed + speedOffset)
        {
            _speed = currentHorizontalSpeed + (targetSpeed * inputMagnitude - currentHorizontalSpeed) * MathX.Clamp01(dt * SpeedChangeRate);
            _speed = (float)(Math.Round(_speed * 1000.0, MidpointRounding.ToEven) / 1000.0);
        }
        else
        {
            _speed = targetSpeed;
        }
        _animationBlend += (targetSpeed - _animationBlend) * MathX.Clamp01(dt * SpeedChangeRate);

        bool carried = animator is not null && (animator.GetBool(P.OnMira) || animator.GetBool(P.Rolando));
        if (!carried)
        {
            var inputDirection = new Vector3(move.X, 0f, move.Y);
            float len = inputDirection.Length();
            inputDirection = len > 1e-5f ? inputDirection / len : Vector3.Zero;
            if (hasMove)
            {
                float cameraYaw = _mainCamera is { IsAlive: true } cam ? cam.Transform.EulerAngles.Y : 0f;
                _targetRotation = MathF.Atan2(inputDirection.X, inputDirection.Z) * MathX.Rad2Deg + cameraYaw;
                float yaw = SmoothDampAngle(Transform.EulerAngles.Y, _targetRotation, ref _rotationVelocity, RotationSmoothTime, dt);
                if (_rotateOnMove)
                {
                    Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
                    DirectionalBlendDeley = MathF.Min(1f, DirectionalBlendDeley + dt);
                }
            }
            else
            {
                DirectionalBlendDeley = MathF.Max(-0.2f, DirectionalBlendDeley - 2f * dt);
            }

            var targetDirection = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, _targetRotation, 0f));
            targetDirection = Vector3.Lerp(targetDirection, Transform.Forward, MathX.Clamp01(DirectMoveBland * DirectionalBlendDeley));
            float dirLen = targetDirection.Length();
            targetDirection = dirLen > 1e-5f ? targetDirection / dirLen : Vector3.Zero;
            var motion = targetDirection * (_speed * dt) + new Vector3(0f, _verticalVelocity * dt, 0f);
            // With its collider switched off (getting on or off a bike) the mount places the character, not the walk.
            if (controller is not null) { if (controller.IsActiveAndEnabled) controller.Move(motion); }
            else if (!_warnedNoCollider)
            {
                _warnedNoCollider = true;
                Log.Warning($"{this}: no character collider on the character; it cannot move.");
            }
        }

        if (animator is not null)
        {
            float speed = animator.GetFloat(_animIDSpeed);
            animator.SetFloat(_animIDSpeed, speed + (_animationBlend - speed) * MathX.Clamp01(6f * dt));
        }
    }

    // Critically damped smoothing of an angle along the shortest way round.
    private static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        target = current + MathX.DeltaAngle(current, target);
        return MathX.SmoothDamp(current, target, ref velocity, smoothTime, dt);
    }
}
