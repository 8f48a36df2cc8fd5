/*
 * Checks that AudioThread keeps game frames from waiting on a blocked device and passes the calls
 * on in order from one thread of its own. LockingDevice forwards to a NullAudioBackend, notes call
 * names with their thread, and blocks in Update while held. The test holds the device, runs frames
 * on a pool task, releases it, and waits for the Stop call to arrive before it reads the record.
 */
using System.Collections.Concurrent;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;

namespace Motoca.Platform.Tests.Audio;

public sealed class AudioThreadTests
{
    /// <summary>A device whose mixer can hold its lock: while held, feeding the streams waits for it.</summary>
    private sealed class LockingDevice : IAudioBackend
    {
        private readonly NullAudioBackend _null = new();
        /// <summary>
        /// Starts set, so Update passes straight through until Hold resets it.
        /// </summary>
        private readonly ManualResetEventSlim _free = new(true);
        /// <summary>
        /// Written on the device's thread while the test reads it, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<(string Call, int Thread)> Calls = new();

        public void Hold() => _free.Reset();
        public void Release() => _free.Set();
        private void Note(string call) => Calls.Enqueue((call, Environment.CurrentManagedThreadId));

        public bool Open(Log log) => _null.Open(log);
        public int Play(AudioClip clip, double time, in VoiceSettings settings) { Note("Play"); return _null.Play(clip, time, settings); }
        public void Set(int voice, in VoiceSettings settings) { Note("Set"); _null.Set(voice, settings); }
        public void Seek(int voice, double time) { Note("Seek"); _null.Seek(voice, time); }
        public void Pause(int voice) { Note("Pause"); _null.Pause(voice); }
        public void Resume(int voice) { Note("Resume"); _null.Resume(voice); }
        public void Stop(int voice) { Note("Stop"); _null.Stop(voice); }
        public bool TryGetTime(int voice, out double time) => _null.TryGetTime(voice, out time);
        /// <summary>
        /// Waits before noting, so an Update that is held appears in the record only after Release.
        /// </summary>
        public void Update() { _free.Wait(); Note("Update"); }
        public void Dispose() => _null.Dispose();
    }

    [Fact]
    public async Task A_device_holding_its_lock_never_holds_a_frame_and_gets_every_call_in_order_on_a_thread_of_its_own()
    {
        var device = new LockingDevice();
        using var host = new HeadlessHost(e =>
        {
            e.Scenes.Register(0, "empty", _ => { });
            e.AddSystem(new AudioSystem(new AudioThread(device)));
        });
        host.Start();
        var source = host.Engine.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", 8000, 1, 8000);
        source.Loop = true;
        host.RunFrames(2);

        device.Hold();
        int frameThread = 0;
        // The frames run in a task so that a blocked one shows up as a timeout and does not hang
        // the test.
        var frames = Task.Run(() =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            source.Play();
            host.RunFrames(5);
            source.Volume = 0.5f;
            host.RunFrames(5);
            source.Pause();
            host.RunFrames(2);
            source.Stop();
            host.RunFrames(2);
        });
        bool done = await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(10))) == frames;
        // Released before the assert, so a failure does not leave the device's thread stuck while
        // the host is disposed.
        device.Release();
        Assert.True(done, "a frame waited for the device's lock");
        Assert.True(SpinWait.SpinUntil(() => device.Calls.Any(c => c.Call == "Stop"), 5000));

        // The number of Update calls depends on timing, so they are left out of the order check.
        var calls = device.Calls.Where(c => c.Call != "Update").Select(c => c.Call).ToArray();
        Assert.Equal("Play", calls[0]);
        Assert.Contains("Set", calls);
        Assert.Equal(["Pause", "Stop"], calls[^2..]);
        Assert.Single(device.Calls.Select(c => c.Thread).Distinct());
        Assert.DoesNotContain(device.Calls, c => c.Thread == frameThread);
    }
}
