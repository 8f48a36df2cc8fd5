using System.Diagnostics;
using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Bench;

/// <summary>
/// Twenty characters on the shared character controller, animated and solved every frame: locomotion blends, the
/// upper-body layer aiming or reloading, hands on targets with bend goals (biped), the spine chain and head look-at.
/// Reports the animation and IK phases' cost per frame and the bytes allocated per frame once warm, and the time to
/// build the clips and the character controller.
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "animation";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        const int characters = 20;
        long build = Stopwatch.GetTimestamp();
        CharacterAnimation.Controller.Freeze();
        double buildMs = BenchTools.Ms(build);
        using var host = new HeadlessHost(e => e.Scenes.Register(0, "bench", _ => { }));
        host.Start();
        var engine = host.Engine;
        var rigs = new List<CharacterRig>();
        var targets = new List<Transform>();
        for (int i = 0; i < characters; i++)
        {
            var root = engine.CreateObject($"Character {i}");
            root.Transform.Position = new Vector3(i % 5 * 2f, 0, i / 5 * 2f);
            var rig = CharacterRig.Add(root);
            var target = engine.CreateObject($"Target {i}").Transform;
            var goal = engine.CreateObject($"Elbow {i}", root.Transform).Transform;
            goal.LocalPosition = new Vector3(-0.8f, 1f, -0.3f);
            rig.Biped.LeftHand.Target = target;
            rig.Biped.LeftHand.PositionWeight = 1f;
            rig.Biped.LeftArm.BendGoal = goal;
            rig.Biped.LeftArm.BendGoalWeight = 0.5f;
            rig.Biped.RightFoot.SetGoal(root.Transform.Position + new Vector3(0.1f, 0.1f, 0.1f));
            rig.Biped.RightFoot.PositionWeight = 0.5f;
            rig.Spine.Enabled = true;
            rig.Spine.TargetPosition = root.Transform.Position + new Vector3(0, 1.45f, 0.15f);
            rig.Spine.PositionWeight = 0.5f;
            rig.LookAt.Target = target;
            // Different characters do different things, so every kind of state and blend is in the mix.
            var a = rig.Animator;
            a.SetFloat(P.Speed, i % 4 * 1.5f);
            if (i % 3 == 1) { a.SetBool(P.AK47, true); a.SetBool(P.OnArm, true); }
            if (i % 3 == 2) { a.SetBool(P.SMG, true); a.SetBool(P.OnArm, true); a.SetBool(P.OnMira, true); }
            if (i % 5 == 4) a.SetBool(P.Agachar, true);
            a.FireEvents = false;
            rigs.Add(rig);
            targets.Add(target);
        }

        var animation = engine.GetSystem<AnimationSystem>()!;
        var ik = engine.GetSystem<Motoca.Platform.IK.IKSystem>()!;
        void Move(int frame)
        {
            float t = frame / 60f;
            for (int i = 0; i < rigs.Count; i++)
            {
                var root = rigs[i].Skeleton.Transform.Position;
                targets[i].Position = root + new Vector3(-0.3f + 0.2f * MathF.Cos(t + i), 1.2f + 0.25f * MathF.Sin(t * 1.3f + i), 0.4f);
                rigs[i].Animator.SetFloat(P.InputX, MathF.Sin(t + i));
                if (frame % 180 == i) rigs[i].Animator.SetBool(P.RecarArm, !rigs[i].Animator.GetBool(P.RecarArm));
            }
        }

        // Warm up: every state entered, every lookup cached, the pools grown.
        for (int f = 0; f < 600; f++)
        {
            Move(f);
            host.Frame();
        }

        const int frames = 3000;
        var times = new List<double>(frames);
        double animateTotal = 0, ikTotal = 0;
        long allocated = 0;
        for (int f = 0; f < frames; f++)
        {
            Move(600 + f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            animation.Animate(1f / 60f);
            long mid = Stopwatch.GetTimestamp();
            ik.SolveIK();
            long end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            double a = (mid - start) * 1000.0 / Stopwatch.Frequency;
            double k = (end - mid) * 1000.0 / Stopwatch.Frequency;
            animateTotal += a;
            ikTotal += k;
            times.Add(a + k);
            host.Frame();
        }
        var (mean, p99) = BenchTools.Stats(times);
        Console.WriteLine($"bench animation characters={characters} frame_ms={BenchTools.F(mean)} p99_ms={BenchTools.F(p99)} " +
                          $"animate_ms={BenchTools.F(animateTotal / frames)} ik_ms={BenchTools.F(ikTotal / frames)} alloc_bytes={allocated / frames} build_ms={BenchTools.F(buildMs)}");
        return 0;
    }
}
