using System.Numerics;
using Chalkrun.Engine.Audio;
using Chalkrun.Engine.Scene;
using Chalkrun.Engine.UI;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class UITests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(1080, 1920, 2f, 540, 960)]
    [InlineData(1280, 720, 0.75f, 1706.67f, 960)]    // wide: the whole height, more room across
    [InlineData(960, 960, 1f, 960, 960)]
    [InlineData(1080, 2340, 2f, 540, 1170)]          // tall: the whole width, more room up and down
    public void AnExpandingCanvasKeepsItsWholeDesignOnScreen(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        _host.Engine.Screen.Resize(width, height);
        var canvas = _host.Engine.Scene.Create("Canvas").AddComponent(new Canvas { ScaleMode = CanvasScaleMode.Expand });
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(canvasWidth, canvas.Size.X, 1);
        Assert.Equal(canvasHeight, canvas.Size.Y, 1);
    }

    [Fact]
    public void TheScreenTellsWhenItsSizeChangesAndOnlyThen()
    {
        var told = 0;
        _host.Engine.Screen.Resized += () => told++;
        _host.Engine.Screen.Resize(800, 600);
        _host.Engine.Screen.Resize(800, 600);
        _host.Engine.Screen.Resize(0, -5);
        Assert.Equal(2, told);
        Assert.Equal((1, 1), (_host.Engine.Screen.Width, _host.Engine.Screen.Height));
    }

    private sealed class Counter : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs, Ups;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
    }

    [Fact]
    public void EveryHandlerOnThePressedObjectHearsThePressAndTheRelease()
    {
        var canvas = _host.Engine.Scene.Create("Canvas");
        canvas.AddComponent<UIRect>().Fill();
        canvas.AddComponent<Canvas>();
        var o = SceneObject.Create("Button", canvas.Transform);
        o.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var button = o.AddComponent<UIButton>();
        var first = o.AddComponent<Counter>();
        var off = o.AddComponent<Counter>();
        off.Enabled = false;
        var clicks = 0;
        button.Clicked += () => clicks++;
        _host.Host.Tap(new Vector2(270, 480));
        Assert.Equal((1, 1), (first.Downs, first.Ups));
        Assert.Equal(0, off.Downs);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WithoutADeviceSoundCallsWorkAndSoundNothing()
    {
        var audio = _host.Engine.Audio;
        var clip = new AudioClip("beep", 8000, new float[800]);
        var started = new List<AudioVoice>();
        audio.Started += started.Add;
        var once = audio.Play(clip, volume: 2f, pitch: float.NaN);
        var loop = audio.PlayLooped(clip, 0.5f, 1.5f);
        Assert.Equal((1f, 1f), (once.Volume, once.Pitch));
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal([once, loop], started);
        Assert.Equal([loop], audio.Loops);
        loop.SetPitch(10f);
        Assert.Equal(4f, loop.Pitch);
        _host.Engine.LoadScene();
        Assert.Empty(audio.Loops);
        Assert.True(loop.Stopped);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(string Clip, bool Loop)> Played = [];
        public readonly List<int> Stopped = [];
        public int Play(AudioClip clip, bool loop, float volume, float pitch)
        {
            Played.Add((clip.Name, loop));
            return 100 + Played.Count;
        }
        public void Stop(int voice) => Stopped.Add(voice);
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => true;
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void ADeviceThatArrivesLateTakesOverTheLoopsAlreadyAskedFor()
    {
        var audio = _host.Engine.Audio;
        var music = audio.PlayLooped(new AudioClip("music", 8000, new float[80]));
        audio.Play(new AudioClip("tick", 8000, new float[80]));
        var device = new RecordingBackend();
        audio.Backend = device;
        Assert.Equal([("music", true)], device.Played);
        music.Stop();
        Assert.Equal([101], device.Stopped);
    }
}
