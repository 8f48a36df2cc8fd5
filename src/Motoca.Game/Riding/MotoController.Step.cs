using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

public sealed partial class MotoController
{
    /// <summary>What the parking hold freezes: sliding along x and z and turning about y and z; the bike may still settle and pitch.</summary>
    public const RigidbodyConstraints ParkingConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    /// <summary>How far below the engaged gear's band the speed must fall before a lower gear is taken, m/s.</summary>
    public const float GearHysteresis = 1f;

    /// <summary>What the step writes into <see cref="pickUpSpeed"/> (nothing reads it).</summary>
    public const float PickUpSpeed = 2f;

    /// <summary>Nose-up pitch past which the anti-loop push acts while the wheelie button is up, degrees.</summary>
    public const float UnaskedWheeliePitch = 30f;

    /// <summary>Fuel burnt per step per m/s of speed (a fixed amount per step, so it depends on the step rate).</summary>
    public const float FuelPerStepPerSpeed = 0.0000003f;

    /// <inheritdoc />
    protected override void OnStep()
    {
        var body = rb;
        var front = fWheelRb;
        var rear = rWheelRb;
        var geo = motoGeometry;
        if (body is null || front is null || rear is null || geo.fPhysicsWheel is null || geo.rPhysicsWheel is null) return;
        float h = Time.DeltaTime;
        var T = Tuning;
        var buttons = MobileController;
        var euler = Transform.EulerAngles;

        // 1. Steer smoothing: a steep wheelie inverts the steering.
        float steerTarget = wheelieInput && PitchAngle < T.WheelieInvertPitch ? -customSteerAxis : customSteerAxis;
        Reversing = MathX.Ease(Reversing, steerTarget, T.SteerEaseRate, h);

        // 2. Fuel: burnt only with a rider seated (whose gauge shows the tank).
        bool ridden = Gasolina is { IsAlive: true };
        if (ridden && currentSpeed > T.FuelBurnMinSpeed) Tank.Burn(FuelPerStepPerSpeed * currentSpeed);

        // 3. Hand brake.
        if (HandBrake)
        {
            body.Velocity = MathX.Ease(body.Velocity, Vector3.Zero, T.HandBrakeRate, h);
            body.AngularVelocity = MathX.Ease(body.AngularVelocity, Vector3.Zero, T.HandBrakeRate, h);
        }

        // 4. Parking hold.
        bool throttleSet = buttons?.IsSet(MobileController.Throttle) == true;
        int throttle = buttons?.Value(MobileController.Throttle) ?? 0;
        int brake = buttons?.Value(MobileController.BrakeReverse) ?? 0;
        if (currentSpeed > 0f && currentSpeed < T.Parking.Speed && throttleSet && brake == 0 && throttle == 0)
        {
            body.Velocity = MathX.Ease(body.Velocity, Vector3.Zero, T.Parking.Rate, h);
            body.AngularVelocity = MathX.Ease(body.AngularVelocity, Vector3.Zero, T.Parking.Rate, h);
            if (currentSpeed < T.Parking.FreezeSpeed)
            {
                var v = body.Velocity;
                body.Velocity = new Vector3(v.X, 0f, v.Z);
                body.Constraints = ParkingConstraints;
            }
        }
        // Throttle frees the hold; so does brake/reverse, or a rider could never back out of a standstill.
        if (throttleSet && (throttle == 1 || brake == -1) && body.Constraints != RigidbodyConstraints.None)
            body.Constraints = RigidbodyConstraints.None;
        // A bike without a rider is held; one whose rider was just thrown off is left to fall where the crash put it
        // (held, it could not be pushed back out of the wall it hit).
        if ((BodyPlayer is null || BodyPlayer.Transform.ChildCount == 0) && !Crashed) body.Constraints = ParkingConstraints;

        // 5. Pitch-dependent roll correction and front friction.
        float t = MathX.Clamp01((PitchAngle - T.Roll.NoseUpPitch) / -T.Roll.NoseUpPitch);
        I = T.Roll.Min + T.Roll.Range * t;
        float f = engineSettings.fPhysicMaterial;
        float frontFriction = (f + T.FrontFriction[0]) + t * ((f + T.FrontFriction[1]) - (f + T.FrontFriction[0]));
        wheelFrictionSettings.fFriction = new Vector2(frontFriction, frontFriction);

        // 6. Steering of the front physics wheel; the joint is re-based on its new orientation.
        float steer = customSteerAxis * steerAngle.Evaluate(body.Velocity.Length());
        var steered = Rotation.Euler(euler.X, euler.Y + steer, 0f);
        if (currentSpeed > T.SteerMinSpeed) geo.fPhysicsWheel.Transform.Rotation = steered;
        if (fPhysicsWheelConfigJoint is not null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        if (HasSecondWheel)
        {
            geo.secondaryFPhysicsWheel!.Transform.Rotation = steered;
            if (secondaryFPhysicsWheelConfigJoint is not null) secondaryFPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        // 7. Speed and friction materials; the tyres glance off walls until a crash.
        currentSpeed = body.Velocity.Length();
        var ff = wheelFrictionSettings.fFriction;
        var rf = wheelFrictionSettings.rFriction;
        var wall = Crashed ? null : wheelFrictionSettings.wallFriction;
        if (wheelFrictionSettings.fPhysicMaterial is { } fm) { fm.StaticFriction = ff.X; fm.DynamicFriction = ff.Y; fm.WallFriction = wall; }
        if (wheelFrictionSettings.rPhysicMaterial is { } rm) { rm.StaticFriction = rf.X; rm.DynamicFriction = rf.Y; rm.WallFriction = wall; }

        // 8. Centre of mass: forward under throttle with the steering centred, less as the gear's band fills.
        if (stuntMode && BodyBox is not null) body.CenterOfMass = BodyBox.Center;
        else
        {
            float a = rawCustomAccelerationAxis > 0f && customSteerAxis == 0f ? T.ThrottleComShift - (engineSettings.gearRatio - 1f) * T.ThrottleComShift : 0f;
            body.CenterOfMass = centerOfMassOffset + new Vector3(0f, 0f, a);
        }

        // 9. Gears: computed from speed; every change starts a neutral pause. A lower gear is taken only once the speed
        // is GearHysteresis below the band of the one engaged, so a speed wavering at a band's edge shifts (and
        // pauses) once, not at every flicker.
        if (currGear != prevGear) GearChange(T.NeutralPause);
        prevGear = currGear;
        int n = engineSettings.numOfGears;
        float x = (currentSpeed + n) / n;
        float fl = MathF.Floor(x);
        int computed = !float.IsFinite(x) || fl < 0f ? 0 : (int)MathF.Min(fl, n);
        if (computed < currGear && n > 0 && x > currGear - GearHysteresis / n) computed = currGear;
        currGear = computed;
        if (changeGear) engineSettings.currentGear = currGear;
        engineSettings.gearRatio = MathX.Clamp01(x - currGear);

        // 10. Drive, brake and reverse, only with a rider and fuel in the tank.
        var forward = Transform.Forward;
        if (ridden && Tank.Level > 0f)
        {
            if (rawCustomAccelerationAxis > 0f)
                rear.AddTorque(Transform.Right * (engineSettings.torque * customAccelerationAxis * MathX.Clamp01(engineSettings.currentGear)));
            if (rawCustomAccelerationAxis > T.ThrottleForceThreshold)
                body.AddForce(forward * (engineSettings.accelerationCurve.Evaluate(engineSettings.gearRatio) * engineSettings.Speed));
            if (currentSpeed < engineSettings.reversingSpeed && rawCustomAccelerationAxis < 0f && !isAirborne)
                body.AddForce(-forward * (engineSettings.accelerationCurve.Evaluate(customAccelerationAxis) * T.ReverseGain));
            var localVelocity = Transform.InverseTransformDirection(body.Velocity);
            if (localVelocity.Z < 0f && throttleSet && brake == -1)
            {
                isReversing = true;
                body.Constraints = RigidbodyConstraints.None;
            }
            else isReversing = false;
            if (rawCustomAccelerationAxis < 0f && !isReversing && !isAirborne)
                body.AddForce(-forward * (engineSettings.accelerationCurve.Evaluate(customAccelerationAxis) * T.BrakeGain));
        }

        // 11-12. The handlebar and the visible front wheel follow the steering once a drawn frame (PoseVisuals).
        pickUpSpeed = PickUpSpeed;

        // 13. Steering lean: full from 10 m/s.
        float s = isReversing ? -customSteerAxis : customSteerAxis;
        turnLeanAmount = -leanCurve.Evaluate(s) * MathX.Clamp01(currentSpeed / T.FullLeanSpeed);

        // 14. Rear wheel side grip.
        SideGrip(rear, geo.rPhysicsWheel.Transform, rf);

        // 15. Front wheel deceleration.
        var fv = front.Velocity;
        deceleration = (fv - lastVelocity) / h;
        lastVelocity = fv;
        lastDeceleration = deceleration;

        // 16. Angular drag eased with speed.
        var drag = T.AngularDrag;
        if (currentSpeed < drag.SlowSpeed) Fr = MathX.Ease(Fr, drag.Slow, drag.Rate, h);
        else if (currentSpeed < drag.FastSpeed) Fr = MathX.Ease(Fr, drag.Fast, drag.Rate, h);
        body.AngularDrag = Fr;

        // 17. Anti-loop push: past 70° nose up, push the front down every step; with the wheelie button up, already
        // past 30° (a nose thrown up by a kerb taken fast, or by a hit high on the front wheel, would otherwise carry
        // on, under the throttle or against a wall, and go over backwards).
        if (PitchAngle < (wheelieInput ? T.AntiLoop.Pitch : -UnaskedWheeliePitch))
        {
            var point = Transform.TransformPoint(body.CenterOfMass + new Vector3(0f, 0f, comprimentoDaMoto * 0.5f));
            body.AddForceAtPosition(new Vector3(0f, -T.AntiLoop.Impulse, 0f), point, ForceMode.Impulse);
        }

        // 18. Wheelie torque (with Grau 0 it levels the bike instead).
        if (PitchAngle > T.Wheelie.MaxPitch && wheelieInput && rawCustomAccelerationAxis > 0f)
        {
            wheeliePower = Ups;
            var target = new Vector3(forward.X, resultado * engineSettings.resultado * engineSettings.Grau, forward.Z);
            var q = Rotation.FromTo(forward, target);
            body.AddTorque(new Vector3(q.X * wheeliePower, 0f, q.Z * wheeliePower), ForceMode.Acceleration);
        }

        // 19. Wheelie strength for the next step.
        var wheelie = T.Wheelie;
        float k = 1f + wheelie.Boost * MathX.Clamp01(currentSpeed / wheelie.BoostSpeed);
        Ups = Map(PitchAngle, T.Roll.NoseUpPitch, 0f, wheelie.Strength[0] * k, wheelie.Strength[1] * k);

        // 20. Roll toward the lean target, set directly.
        targetLeanAmount = GroundConformity(groundConformity) + turnLeanAmount * engineSettings.Curva;
        var rollTarget = Rotation.Euler(euler.X, euler.Y, targetLeanAmount);
        Transform.Rotation = Rotation.Nlerp(Transform.Rotation, rollTarget, MathX.Clamp01(I * h * T.Roll.Share));

        // 21. Ground probe below the front wheel, and front side grip near the ground.
        var probeFrom = geo.fPhysicsWheel.Transform.Position;
        if (Engine.GetOrAddPhysics().Raycast(probeFrom, -Vector3.UnitY, out hit))
        {
            HitDistance = hit.Distance;
            if (hit.Distance < T.FrontGripProbe) SideGrip(front, geo.fPhysicsWheel.Transform, wheelFrictionSettings.fFriction);
        }
    }

    // The handlebar, always turned by the curve's value at 100 m/s, and the visible front wheel: steering turn and tilt,
    // the mesh taking the rear wheel's rotation (heading, pitch, spin). Drawing only (no rule reads them; the bike's
    // stream sends them as they stand), so posed once a drawn frame from the last step's steering rather than in every
    // fixed step.
    private void PoseVisuals()
    {
        var geo = motoGeometry;
        if (rb is null || fWheelRb is null || rWheelRb is null || geo.fPhysicsWheel is null || geo.rPhysicsWheel is null) return;
        if (geo.handles is { } handles)
            handles.Transform.LocalRotation = Rotation.Euler(0f, Reversing * steerAngle.Evaluate(Tuning.HandlebarCurveSpeed), -Reversing * axisAngle) * initialHandlesRotation;
        float heading = Transform.EulerAngles.Y;
        PoseVisualWheel(geo.fVisualWheel, geo.fPhysicsWheel, geo.rPhysicsWheel, heading);
        if (HasSecondWheel) PoseVisualWheel(geo.secondaryFVisualWheel, geo.secondaryFPhysicsWheel!, geo.rPhysicsWheel, heading);
    }

    private static void SideGrip(Rigidbody wheel, Transform axes, Vector2 friction)
    {
        var local = axes.InverseTransformDirection(wheel.Velocity);
        local.X *= MathX.Clamp01(1f / (friction.X + friction.Y));
        wheel.Velocity = axes.TransformDirection(local);
    }

    private void PoseVisualWheel(SceneObject? visual, SceneObject physics, SceneObject rearWheel, float heading)
    {
        if (visual is null) return;
        visual.Transform.Position = physics.Transform.Position;
        float rad = heading * MathX.Deg2Rad;
        xQuat = MathF.Sin(rad);
        zQuat = MathF.Cos(rad);
        visual.Transform.Rotation = Rotation.Euler(xQuat * (-Reversing * axisAngle), Reversing * steerAngle.Evaluate(currentSpeed), zQuat * (-axisAngle * Reversing));
        if (visual.Transform.ChildCount > 0) visual.Transform.GetChild(0).LocalRotation = rearWheel.Transform.Rotation;
    }
}
