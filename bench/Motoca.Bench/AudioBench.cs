using Motoca.Game;
using System.Diagnostics;
using System.Numerics;
using Motoca.Platform.Audio;
using Motoca.Game.Music;
using Motoca.Platform.Hosting;
using Motoca.Platform.UI;

namespace Motoca.Bench;

/// <summary>
/// The audio system's frame cost: 256 playing sources (half positional, all in a mixer group, some with one-shots)
/// over the silent backend, plus the time to make every procedural clip; then the HUD's music player playing a
/// track with its readout and position slider, and what a frame of it allocates.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "audio";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        var clock = Stopwatch.StartNew();
        var clips = new List<AudioClip>();
        foreach (var name in ProceduralClips.Names) clips.Add(ProceduralClips.ByName(name)!);
        double clipsMs = clock.Elapsed.TotalMilliseconds;

        using var host = new HeadlessHost(e => e.Scenes.Register(0, "bench", _ => { }));
        host.Start();
        var mixer = new AudioMixer("bench");
        var group = mixer.AddGroup("Effects");
        host.Engine.CreateObject("ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 256; i++)
        {
            var s = host.Engine.CreateObject($"source {i}").AddComponent<AudioSource>();
            s.Transform.Position = new Vector3(i % 16 * 3f, 0, i / 16 * 3f);
            s.Clip = clips[i % clips.Count];
            s.Loop = true;
            s.SpatialBlend = i % 2;
            s.OutputGroup = group;
            s.Play();
            sources.Add(s);
        }
        host.RunFrames(120);
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int f = 0; f < frames; f++)
        {
            // Something changes every frame, as a game's sources do: pitch, volume, position, a group fade.
            var s = sources[f % sources.Count];
            s.Pitch = 0.5f + f % 100 / 50f;
            s.Volume = f % 10 / 10f;
            s.Transform.Position += new Vector3(0.01f, 0, 0);
            group.VolumeDecibels = -(f % 40);
            host.Frame();
        }
        double frameMs = clock.Elapsed.TotalMilliseconds / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long music = MusicFrameBytes(host);
        Console.WriteLine($"bench audio sources=256 frame_ms={frameMs:0.0000} alloc_bytes_per_frame={allocated / frames} clips_ms={clipsMs:0.0} music_alloc_bytes_per_frame={music}");
        return 0;
    }

    // The music player as the HUD builds it (readout, position slider) playing a five-minute track.
    private static long MusicFrameBytes(HeadlessHost host)
    {
        var e = host.Engine;
        var canvas = UiFactory.CreateCanvas(e, "music bench");
        var player = e.CreateObject("music player").AddComponent<MusicPlayer>();
        player.audioSource = player.SceneObject.AddComponent<AudioSource>();
        player.playbackTimeText = UiFactory.CreateLabel(e, "Tempo", canvas.Transform, "0:00 / 0:00", Vector2.Zero, new Vector2(200, 40), 24f);
        player.slider = UiFactory.CreateSlider(e, "Posicao", canvas.Transform, new Vector2(0, 50), new Vector2(400, 30), 0f, 300f, 0f);
        player.audioSource.Clip = AudioClip.Create("track", 22050 * 300, 1, 22050);
        player.audioSource.Play();
        host.RunFrames(120);
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
