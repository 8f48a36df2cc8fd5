/*
 * Plays the audio scene headless through its keys and reads the sources on AudioDemo to see what
 * sounded. Everything happens in one host, so order matters: the engine sound runs from the start
 * and is switched off only by the last key.
 */
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Audio;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Scenes;

public class AudioSceneTests
{
    [Fact]
    public void The_keys_play_every_sound_and_drive_the_engine_pitch()
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); Motoca.Sandbox.SandboxScenes.Register(e); });
        host.Start(AudioScene.Name);
        host.RunFrames(2);
        var demo = host.Engine.FindObjectOfType<AudioDemo>()!;
        Assert.True(demo.EngineSound!.IsPlaying);
        Assert.True(host.Log.Contains(AudioScene.KeyHelp));

        host.Input.Press(Key.Up);
        host.RunSeconds(1.5);
        host.Input.Release(Key.Up);
        host.RunSeconds(1);
        // A second after the key is let go, the pitch still rounds to 2.5.
        Assert.Equal(2.5f, demo.EngineSound.Pitch, 1);

        host.Input.Press(Key.L);
        host.RunFrames(2);
        Assert.True(demo.LimiterStart!.IsPlaying);
        // Long enough, with L still held, for the start sound to give way to the loop.
        host.RunSeconds(0.7);
        Assert.True(demo.LimiterLoop!.IsPlaying);
        host.Input.Release(Key.L);
        host.RunFrames(2);
        Assert.False(demo.LimiterLoop.IsPlaying);
        Assert.True(demo.LimiterEnd!.IsPlaying);

        // These two sound only while their key is down.
        foreach (var (key, source) in new[] { (Key.B, demo.Brake!), (Key.X, demo.Scrape!) })
        {
            host.Input.Press(key);
            host.RunFrames(3);
            Assert.True(source.IsPlaying);
            host.Input.Release(key);
            host.RunFrames(2);
            Assert.False(source.IsPlaying);
        }

        foreach (var (key, source) in new[] { (Key.Space, demo.Shot!), (Key.C, demo.Click!), (Key.V, demo.Back!) })
        {
            host.Input.Tap(key);
            host.RunFrames(2);
            // Each source is tapped once, so a key acting on both frames would count 2.
            Assert.Equal(1, source.OneShotCount);
        }
        host.Input.Tap(Key.N);
        host.RunFrames(2);
        Assert.True(demo.Notification!.IsPlaying);

        host.Input.Tap(Key.R);
        host.RunFrames(2);
        Assert.True(demo.Reload[0].IsPlaying);
        // The second reload sound follows the first with no further key press.
        Assert.True(host.RunUntil(() => demo.Reload[1].IsPlaying, 200));

        host.Input.Tap(Key.E);
        host.RunFrames(2);
        Assert.False(demo.EngineSound.IsPlaying);
    }
}
