using Motoca.Game.Controls;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The riding HUD's bike-camera button on the world camera: the first press hands the view from the gameplay rig to
/// the bike camera's orbit view, each further press moves to its next view (chase, first person, close), and the
/// press after the close view gives the view back to the rig. Getting off the bike (other than by a crash, which the
/// bike camera follows) gives it back too.
/// </summary>
public sealed class BikeCameraSwitch : Component
{
    /// <summary>The gameplay rig.</summary>
    public CameraController? Rig;

    /// <summary>The bike camera.</summary>
    public MotoCamera? MotoCamera;

    private MotoStatus? _bike;

    /// <summary>True while the bike camera has the view.</summary>
    public bool Active => MotoCamera is { IsAlive: true, Enabled: true };

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Rig ??= GetComponent<CameraController>();
        MotoCamera ??= GetComponent<MotoCamera>();
        if (MotoCamera is { } camera) camera.Enabled = false;
    }

    /// <summary>
    /// The HUD's camera button: on foot the rig's next preset; on the bike the rig's chase, first-person and free
    /// presets, then the bike camera's four views, then the rig's chase view again.
    /// </summary>
    public void CameraButton()
    {
        if (Rig is not { } rig) return;
        if (Active || (RiddenBike() is not null && rig.Look == 1 && rig.LookBike == 0)) Press();
        else rig.CameraTransition();
    }

    /// <summary>Into the bike camera, its next view, or back to the rig.</summary>
    public void Press()
    {
        if (Rig is not { } rig || MotoCamera is not { } camera) return;
        if (!Active)
        {
            if (RiddenBike() is not { } bike) return;
            _bike = bike.GetComponent<MotoStatus>();
            camera.target = bike.Transform.Root;
            camera.ParentCamera = rig.ParentCamera;
            camera.ViewCamera = rig.ViewCamera;
            camera.SkinnedMeshes = rig.SkinnedMeshes;
            rig.Enabled = false;
            camera.Enabled = true;
            camera.Begin();
            return;
        }
        if (camera.Look == 3) Back();
        else camera.Move();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!Active) return;
        bool crashed = _bike is { IsAlive: true, dislodged: true };
        if (RiddenBike() is null && !crashed) Back();
        // A thrown rider's head tumbles: the camera leaves it for the chase view of the body.
        else if (crashed && MotoCamera is { Look: 2 or 3 } camera) camera.Chase();
    }

    private void Back()
    {
        if (MotoCamera is { } camera)
        {
            camera.End();
            camera.Enabled = false;
        }
        if (Rig is { } rig)
        {
            rig.LookBike = CameraController.ChasePreset;
            rig.Cam[1] = rig.Bike[rig.LookBike];
            rig.Enabled = true;
            if (rig.ViewCamera is { } view) view.FieldOfView = CameraController.ThirdPersonFieldOfView;
        }
        _bike = null;
    }

    // The bike the local player sits on: the root above the rig's follow point, while it is a bike.
    private MotoController? RiddenBike() => Rig?.target is { } t && t.SceneObject.IsAlive ? t.Root.SceneObject.GetComponent<MotoController>() : null;
}
