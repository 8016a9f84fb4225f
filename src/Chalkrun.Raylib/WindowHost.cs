using System.Diagnostics;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib;

/// <summary>Runs the engine in a native window drawn with Raylib.</summary>
public static class WindowHost
{
    public const string Title = "Chalkrun";

    /// <summary>Opens the window, starts the game and runs frames until the window closes or
    /// <paramref name="maxFrames"/> frames have run. <paramref name="attach"/> sees the frame loop first
    /// (scripted input hooks in there). Returns the process exit code.</summary>
    public static int Run(EngineOptions options, Action<EngineContext> start, long? maxFrames,
        Action<FrameLoop, EngineContext>? attach = null)
    {
        var startUp = new StartUpTimes();
        using var engine = new EngineContext(options);
        engine.App.HasVibrator = true;
        var loop = new FrameLoop(engine);
        attach?.Invoke(loop, engine);
        // The game starts before the window opens, so the window can open with the settings it asks for.
        start(engine);
        startUp.Mark("game built");

        RaylibLog.Attach(engine.Log);
        var fonts = new FontSet(engine.Log);
        try
        {
            // Glyphs are drawn on worker threads while the window opens and the shaders compile.
            fonts.Prepare(TextSizes(engine));
            if (!OpenWindow(engine))
            {
                fonts.Dispose();
                return 1;
            }
            startUp.Mark("window open");
            try
            {
                // The window owns the fonts from here and releases them while the GL context still exists.
                using var window = new Window(engine, loop, fonts, startUp);
                window.Run(maxFrames);
            }
            finally
            {
                CloseWindow();
            }
        }
        finally
        {
            RaylibLog.Detach();
        }
        return 0;
    }

    /// <summary>Pixel sizes of the scene's texts as first shown, shown or not.</summary>
    private static IEnumerable<float> TextSizes(EngineContext engine)
    {
        var scene = engine.Scene;
        foreach (var text in scene.FindObjectsOfType<UIText>(includeInactive: true))
            yield return text.FontSize * (text.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f);
        if (scene.FindObjectOfType<Text3D>(includeInactive: true) is not null) yield return SceneRenderer.Text3DFontPixels;
    }

    private static bool OpenWindow(EngineContext engine)
    {
        using var display = DisplayCheck.Connect(out var problem);
        if (problem is not null)
        {
            engine.Log.Error("The window could not be opened. " + problem);
            return false;
        }
        var app = engine.App;
        var flags = ConfigFlags.ResizableWindow;
        if (app.QualityLevel >= 1 && display.HardwareRendering) flags |= ConfigFlags.Msaa4xHint;
        else if (app.QualityLevel >= 1) engine.Log.Info("No direct rendering on this display: drawing in software, without anti-aliasing.");
        if (app.RunInBackground) flags |= ConfigFlags.AlwaysRunWindow;
        SetConfigFlags(flags);
        var (w, h) = engine.Screen.RequestedResolution is { } r ? (r.Width, r.Height) : (engine.Options.ScreenWidth, engine.Options.ScreenHeight);
        InitWindow(w, h, Title);
        if (!IsWindowReady())
        {
            engine.Log.Error("The window could not be opened: is there a display (DISPLAY set, or run under xvfb-run)?");
            return false;
        }
        // Esc is read as a key each frame; closing is decided there, after the frame is captured.
        SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>The open window and everything drawn in it.</summary>
    private sealed class Window : IDisposable
    {
        private readonly EngineContext _engine;
        private readonly FrameLoop _loop;
        private readonly FontSet _fonts;
        private readonly SceneRenderer _scene;
        private readonly UIRenderer _ui;
        private readonly InputPump _input = new();
        private readonly ScreenShake _shake = new();
        private readonly FrameStats? _stats = FrameStats.Requested ? new FrameStats() : null;
        private readonly Action<string> _capture;
        private (int Width, int Height, bool FullScreen)? _appliedResolution;
        private bool _runInBackground;
        private bool _fullScreenNoted;
        private readonly StartUpTimes _startUp;

        public Window(EngineContext engine, FrameLoop loop, FontSet fonts, StartUpTimes startUp)
        {
            _startUp = startUp;
            _engine = engine;
            _loop = loop;
            _fonts = fonts;
            _scene = new SceneRenderer(engine.Log, _fonts);
            _ui = new UIRenderer(_fonts, engine.Log);
            _capture = Capture;
            _runInBackground = engine.App.RunInBackground;
            _appliedResolution = engine.Screen.RequestedResolution;
            engine.App.Vibrated += _shake.Kick;
            engine.App.UnloadUnusedAssetsRequested += _scene.TrimUnused;
            // Raylib's own pacing is off: the host paces frames itself so it can time the work of each.
            SetTargetFPS(0);
            FitToMonitor(GetScreenWidth(), GetScreenHeight());
            SyncScreenSize();
            _startUp.Mark("host ready");
        }

        public void Run(long? maxFrames)
        {
            var clock = Stopwatch.StartNew();
            var frameStart = 0.0;
            var previousStart = double.NaN;
            for (long frame = 0; ; frame++)
            {
                _phaseStart = frameStart * 1000.0;
                var closing = WindowShouldClose() || _input.EscapePressed || IsKeyPressed(KeyboardKey.Escape);
                var last = closing || (maxFrames is { } max && frame + 1 >= max);
                var delta = double.IsNaN(previousStart) ? FramePeriod() ?? 1.0 / 60.0 : frameStart - previousStart;

                RaylibLog.Flush();
                ApplySettings();
                _scene.Quality = _engine.App.QualityLevel;
                SyncScreenSize();
                _input.Pump(_engine);
                _loop.RunFrame((float)delta);
                Phase(clock, frame, "update");

                BeginDrawing();
                var width = GetScreenWidth();
                var height = GetScreenHeight();
                _scene.Draw(_engine.Scene, width, height, _shake.Advance((float)delta));
                Phase(clock, frame, "3D view");
                _ui.Draw(_engine.Scene, width, height);
                Phase(clock, frame, "UI");
                if (last) _engine.CaptureMoment("exit");
                _loop.FinishFrame(_capture);
                _scene.EndFrame();
                EndDrawing();
                _input.Sample(GetScreenHeight());
                Phase(clock, frame, "present");

                var workMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
                _stats?.Add((int)Math.Min(frame, int.MaxValue), (frameStart - previousStart) * 1000.0, workMs);
                if (frame == 0 && _stats is not null) LogStartUp();
                if (last) break;

                Pace(clock, frameStart);
                previousStart = frameStart;
                frameStart = clock.Elapsed.TotalSeconds;
            }
            if (_stats is not null) _engine.Log.Info(_stats.Summary());
        }

        private double _phaseStart;

        /// <summary>Times a part of the frame for the frame-time log; the first frame's parts go to the start-up log.</summary>
        private void Phase(Stopwatch clock, long frame, string name)
        {
            if (_stats is null) return;
            var now = clock.Elapsed.TotalMilliseconds;
            if (frame == 0) _startUp.Mark("first " + name);
            else _stats.AddPhase((int)Math.Min(frame, int.MaxValue), name, now - _phaseStart);
            _phaseStart = now;
        }

        private double? FramePeriod() => _engine.App.TargetFrameRate > 0 ? 1.0 / _engine.App.TargetFrameRate : null;

        /// <summary>Waits out the rest of the frame: a sleep for most of it, then a short spin for accuracy.</summary>
        private void Pace(Stopwatch clock, double frameStart)
        {
            if (FramePeriod() is not { } period) return;
            var deadline = frameStart + period;
            var left = deadline - clock.Elapsed.TotalSeconds;
            // Input is polled every few milliseconds of the wait, so a quick click is seen whole.
            while (left > 0.004)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(0.003, left - 0.0015)));
                PollInputEvents();
                _input.Sample(GetScreenHeight());
                left = deadline - clock.Elapsed.TotalSeconds;
            }
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            while (clock.Elapsed.TotalSeconds < deadline) Thread.SpinWait(50);
        }

        private void ApplySettings()
        {
            var app = _engine.App;
            if (app.RunInBackground != _runInBackground)
            {
                _runInBackground = app.RunInBackground;
                if (_runInBackground) SetWindowState(ConfigFlags.AlwaysRunWindow);
                else ClearWindowState(ConfigFlags.AlwaysRunWindow);
            }
            var requested = _engine.Screen.RequestedResolution;
            if (requested != _appliedResolution && requested is { } r)
            {
                _appliedResolution = requested;
                if (r.FullScreen && !_fullScreenNoted)
                {
                    _fullScreenNoted = true;
                    _engine.Log.Info("Full screen requests are not applied in a desktop window; the size is.");
                }
                FitToMonitor(r.Width, r.Height);
            }
        }

        /// <summary>Sizes the window to what was asked; one larger than the monitor shrinks, keeping its shape.</summary>
        private static void FitToMonitor(int width, int height)
        {
            var monitor = GetCurrentMonitor();
            var mw = GetMonitorWidth(monitor);
            var mh = GetMonitorHeight(monitor);
            var scale = mw > 0 && mh > 0 && (width > mw || height > mh) ? MathF.Min(mw * 0.95f / width, mh * 0.9f / height) : 1f;
            var w = Math.Max(1, (int)(width * scale));
            var h = Math.Max(1, (int)(height * scale));
            if (w != GetScreenWidth() || h != GetScreenHeight()) SetWindowSize(w, h);
        }

        private void SyncScreenSize()
        {
            var w = GetScreenWidth();
            var h = GetScreenHeight();
            if (w != _engine.Screen.Width || h != _engine.Screen.Height) _engine.Screen.Resize(w, h);
        }

        private void Capture(string path)
        {
            if (!Path.HasExtension(path)) path += ".png";
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Everything queued must reach the back buffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            try
            {
                if (!ExportImage(image, path)) throw new IOException("the image could not be encoded or written");
            }
            finally
            {
                UnloadImage(image);
            }
            _engine.Log.Info($"Screenshot {path}");
        }

        private void LogStartUp()
        {
            var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _engine.Log.Info($"First frame drawn {sinceStart:0} ms after the process started; in the host: {_startUp}.");
        }

        public void Dispose()
        {
            _engine.App.Vibrated -= _shake.Kick;
            _engine.App.UnloadUnusedAssetsRequested -= _scene.TrimUnused;
            _scene.Dispose();
            _fonts.Dispose();
        }
    }

    /// <summary>Where start-up time goes, for the frame-time log.</summary>
    private sealed class StartUpTimes
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(string Step, double Ms)> _marks = [];
        private double _last;

        public void Mark(string step)
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            _marks.Add((step, now - _last));
            _last = now;
        }

        public override string ToString() => string.Join(", ", _marks.Select(m => $"{m.Step} +{m.Ms:0} ms"));
    }
}
