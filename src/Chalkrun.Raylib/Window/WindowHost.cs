using System.Diagnostics;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.UI;
using Chalkrun.Raylib.Audio;
using Chalkrun.Raylib.Input;
using Chalkrun.Raylib.Rendering;
using Chalkrun.Raylib.Text;
using Chalkrun.Raylib.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Raylib.Window;

/// <summary>What the command line asks of the window.</summary>
public sealed record WindowOptions
{
    /// <summary>The size to open at (<c>--window WxH</c>); otherwise the remembered one.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Every frame moves the game on by one frame period (1/60 s), however long it took
    /// (<c>--steady-frames</c>): a busy machine shows the game slower, never in bigger steps.</summary>
    public bool SteadyFrames { get; init; }

    /// <summary>The colour the window shows from its first frame until the game is built (the game's start curtain).</summary>
    public Engine.Rendering.Color Backdrop { get; init; } = new(0.18f, 0.29f, 0.23f);
}

/// <summary>Runs the engine in a native window drawn with Raylib.</summary>
public static class WindowHost
{
    public const string Title = "Chalkrun";

    /// <summary>Opens the window, starts the game and runs frames until the window closes or
    /// <paramref name="maxFrames"/> frames have run. <paramref name="attach"/> sees the frame loop first
    /// (scripted input hooks in there); <paramref name="window"/> is what the command line asks of the
    /// window. Returns the process exit code.</summary>
    public static int Run(EngineOptions options, Action<EngineContext> start, long? maxFrames,
        Action<FrameLoop, EngineContext>? attach = null, WindowOptions? window = null)
    {
        window ??= new WindowOptions();
        var startUp = new StartUpTimes();
        using var engine = new EngineContext(options);
        engine.App.HasVibrator = true;
        var loop = new FrameLoop(engine);
        attach?.Invoke(loop, engine);
        // The window opens on the settings the engine starts with; what the game changes while it is built is
        // applied on its first frame, as any later change.
        var opening = new OpeningSettings(engine.App.QualityLevel, engine.App.RunInBackground,
            engine.Screen.RequestedResolution is { } r ? (r.Width, r.Height) : (engine.Options.ScreenWidth, engine.Options.ScreenHeight),
            engine.Data.Resolve(WindowPlacement.FileName));
        // The game is built on a worker while the window opens and shows its backdrop, so the first frame does
        // not wait for it. Until it is built the engine (and its log) is the worker's alone.
        var build = Task.Run(() => start(engine));

        RaylibLog.Attach(engine.Log, held: true);
        var fonts = new FontSet(engine.Log);
        var notes = new List<(LogLevel Level, string Line)>();
        Renderers? renderers = null;
        try
        {
            var opened = OpenWindow(opening, window, notes, out var placement, out var hardware);
            if (opened)
            {
                startUp.Mark("window open");
                // The shaders compile between the backdrop's frames, while the game is still being built.
                ShowBackdropUntil(build, window.Backdrop, startUp, () =>
                {
                    renderers = new Renderers(new SceneRenderer(engine.Log, fonts), new UIRenderer(fonts, engine.Log));
                    startUp.Mark("renderers ready");
                });
            }
            build.GetAwaiter().GetResult();
            startUp.Mark("game built");
            RaylibLog.Release();
            foreach (var (level, line) in notes) engine.Log.Write(level, line);
            if (!opened)
            {
                fonts.Dispose();
                return 1;
            }
            // Glyphs are drawn on worker threads while the shaders compile.
            fonts.Prepare(TextSizes(engine));
            try
            {
                // The window owns the fonts and the renderers from here and releases them while the GL context still exists.
                renderers ??= new Renderers(new SceneRenderer(engine.Log, fonts), new UIRenderer(fonts, engine.Log));
                using var host = new Window(engine, loop, fonts, renderers, startUp, opening.PlacementPath, placement, hardware);
                host.Run(maxFrames, window.SteadyFrames);
            }
            finally
            {
                CloseWindow();
            }
        }
        finally
        {
            // A failed start is reported as it was thrown, after the worker is done with the engine.
            if (!build.IsCompleted) build.Wait();
            RaylibLog.Detach();
        }
        return 0;
    }

    /// <summary>The 3D view's and the interface's renderers (their shaders compiled), made before the window's first game frame.</summary>
    private sealed record Renderers(SceneRenderer Scene, UIRenderer UI);

    /// <summary>What the window reads from the engine as it opens, taken before the game is built on a worker.</summary>
    private sealed record OpeningSettings(int QualityLevel, bool RunInBackground, (int Width, int Height) Size, string PlacementPath);

    /// <summary>Frames of the plain backdrop until <paramref name="build"/> ends (or the window is closed, which
    /// the game's first frame then sees). The first of them is the first frame the player sees; <paramref name="meanwhile"/>
    /// runs once after it, when the game is not built yet.</summary>
    private static void ShowBackdropUntil(Task build, Engine.Rendering.Color backdrop, StartUpTimes startUp, Action meanwhile)
    {
        var colour = backdrop.ToRaylib();
        var first = true;
        while (!build.IsCompleted)
        {
            BeginDrawing();
            ClearBackground(colour);
            EndDrawing();
            if (first)
            {
                startUp.FirstFrame();
                first = false;
                if (!build.IsCompleted) meanwhile();
            }
            if (WindowShouldClose()) break;
            build.Wait(TimeSpan.FromMilliseconds(15));
        }
    }

    /// <summary>Pixel sizes of the scene's texts as first shown, shown or not.</summary>
    private static IEnumerable<float> TextSizes(EngineContext engine)
    {
        var scene = engine.Scene;
        foreach (var text in scene.FindObjectsOfType<UIText>(includeInactive: true))
            yield return text.FontSize * (text.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f);
        if (scene.FindObjectOfType<Text3D>(includeInactive: true) is not null) yield return SceneRenderer.Text3DFontPixels;
    }

    /// <summary>Opens the window; what it has to say goes to <paramref name="notes"/>, written to the log once the
    /// game is built.</summary>
    private static bool OpenWindow(OpeningSettings settings, WindowOptions options, List<(LogLevel Level, string Line)> notes,
        out WindowPlacement placement, out bool hardware)
    {
        var placementPath = settings.PlacementPath;
        hardware = false;
        placement = new WindowPlacement(0, 0, WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, false);
        using var display = DisplayCheck.Connect(out var problem);
        if (problem is not null)
        {
            notes.Add((LogLevel.Error, "The window could not be opened. " + problem));
            return false;
        }
        hardware = display.HardwareRendering;
        // Hidden until it stands where it belongs, so it does not flash at another size or place.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (settings.QualityLevel >= 1 && hardware) flags |= ConfigFlags.Msaa4xHint;
        else if (settings.QualityLevel >= 1) notes.Add((LogLevel.Info, "No direct rendering on this display: drawing in software, without anti-aliasing."));
        if (settings.RunInBackground) flags |= ConfigFlags.AlwaysRunWindow;
        SetConfigFlags(flags);

        var remembered = WindowPlacement.Load(placementPath, out var damaged);
        if (damaged is not null)
            notes.Add((LogLevel.Warning, $"The window settings {placementPath} were damaged ({damaged}); they are replaced."));
        var fallback = settings.Size;
        // The screens are known only once the window system is up: open at a first guess, then place.
        var guess = WindowPlacement.Choose(remembered, options.Size, [], out _, fallback);
        InitWindow(guess.Width, guess.Height, Title);
        if (!IsWindowReady())
        {
            notes.Add((LogLevel.Error, "The window could not be opened: is there a display (DISPLAY set, or run under xvfb-run)?"));
            return false;
        }
        placement = WindowPlacement.Choose(remembered, options.Size, Monitors(), out var note, fallback);
        if (note is not null) notes.Add((LogLevel.Warning, note));
        SetWindowMinSize(WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight);
        SetWindowSize(placement.Width, placement.Height);
        SetWindowPosition(placement.X, placement.Y);
        WindowIcon.Apply();
        ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement.FullScreen) ToggleBorderlessWindowed();
        if (damaged is not null && TrySave(placementPath, placement) is { } unsaved) notes.Add((LogLevel.Warning, unsaved));
        // Esc is read as a key each frame; closing is decided there, after the frame is captured.
        SetExitKey(KeyboardKey.Null);
        if (!MouseButtonHook.Install(out var why))
            notes.Add((LogLevel.Info, $"Clicks are read from the button state at each poll ({why}): one shorter than a poll can be missed."));
        return true;
    }

    /// <summary>The screens of the desktop, the window's first.</summary>
    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        var current = GetCurrentMonitor();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var p = GetMonitorPosition(i);
            var area = new MonitorArea((int)p.X, (int)p.Y, GetMonitorWidth(i), GetMonitorHeight(i));
            if (area.Width <= 0 || area.Height <= 0) continue;
            if (i == current) list.Insert(0, area);
            else list.Add(area);
        }
        return list;
    }

    /// <summary>Saves the placement; a failure comes back as the log's warning.</summary>
    private static string? TrySave(string path, WindowPlacement placement)
    {
        try
        {
            placement.Save(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The window settings {path} could not be written: {e.Message}";
        }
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
        private readonly DynamicResolution _resolution = new();
        private readonly Action<string> _capture;
        private (int Width, int Height, bool FullScreen)? _appliedResolution;
        private bool _runInBackground;
        private bool _fullScreenNoted;
        private readonly StartUpTimes _startUp;
        private readonly string _placementPath;
        private readonly bool _hardware;
        private WindowPlacement _windowed;
        private readonly RenderTexture2D[] _world = new RenderTexture2D[2];
        private int _worldNext;
        private bool _worldReady;

        public Window(EngineContext engine, FrameLoop loop, FontSet fonts, Renderers renderers, StartUpTimes startUp, string placementPath,
            WindowPlacement placement, bool hardware)
        {
            _startUp = startUp;
            _placementPath = placementPath;
            _hardware = hardware;
            _windowed = placement with { FullScreen = false };
            _engine = engine;
            _loop = loop;
            _fonts = fonts;
            _scene = renderers.Scene;
            _ui = renderers.UI;
            _capture = Capture;
            // As the window opened: a change the game made while it was built is applied on the first frame.
            _runInBackground = IsWindowState(ConfigFlags.AlwaysRunWindow);
            _appliedResolution = engine.Screen.RequestedResolution;
            engine.App.Vibrated += _shake.Kick;
            engine.App.UnloadUnusedAssetsRequested += _scene.TrimUnused;
            // Raylib's own pacing is off: the host paces frames itself so it can time the work of each.
            SetTargetFPS(0);
            SyncScreenSize();
            _startUp.Mark("host ready");
        }

        public void Run(long? maxFrames, bool steadyFrames = false)
        {
            var clock = Stopwatch.StartNew();
            var frameStart = 0.0;
            var previousStart = double.NaN;
            for (long frame = 0; ; frame++)
            {
                _phaseStart = frameStart * 1000.0;
                // Esc is the game's (it pauses); the window closes when asked or when the game quits.
                var closing = WindowShouldClose() || _engine.App.QuitRequested;
                _engine.App.SetFocus(IsWindowFocused());
                var last = closing || (maxFrames is { } max && frame + 1 >= max);
                var delta = FixedStep ? 1.0 / 60.0 : double.IsNaN(previousStart) || steadyFrames ? FramePeriod() ?? 1.0 / 60.0 : frameStart - previousStart;

                RaylibLog.Flush();
                for (var t = _input.FullScreenToggles; t > 0; t--) ToggleFullScreen();
                ApplySettings();
                _scene.Quality = _engine.App.QualityLevel;
                SyncScreenSize();
                _input.Pump(_engine);
                _loop.RunFrame((float)delta);
                _engine.Audio.Update();
                Phase(clock, frame, "update");

                var width = GetScreenWidth();
                var height = GetScreenHeight();
                // A frame that is captured shows its own world; others may show the last one (see DrawWorld).
                DrawWorld(width, height, _shake.Advance((float)delta), ownWorld: last || _engine.Screen.PendingCaptures.Count > 0);
                Phase(clock, frame, "3D view");
                _ui.Draw(_engine.Scene, width, height);
                _ui.PrepareIcons();
                Phase(clock, frame, "UI");
                if (last) _engine.CaptureMoment("exit");
                _loop.FinishFrame(_capture);
                _scene.EndFrame();
                EndDrawing();
                _input.Sample(GetScreenHeight());
                Phase(clock, frame, "present");

                var workMs = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
                _stats?.Add((int)Math.Min(frame, int.MaxValue), (frameStart - previousStart) * 1000.0, workMs);
                // Captures of a fixed-step or steady-frames run must come out the same each time, and there a slow
                // frame slows the game instead of stepping it on: the world keeps its size.
                if (frame > 0 && !FixedStep && !steadyFrames && DynamicResolutionOn && _resolution.Observe(workMs, (FramePeriod() ?? 1.0 / 60.0) * 1000.0) is { } resized)
                    _engine.Log.Info(resized);
                _stats?.AddWorldScale(_resolution.Scale);
                _stats?.AddMeshes(_scene.LastMeshes.Drawn, _scene.LastMeshes.Culled);
                if (frame == 0 && (_stats is not null || _engine.Options.LogInformationToConsole)) LogStartUp();
                // The audio device opens once the first frame is up (probing for one can take a tenth of a second).
                if (frame == 0) _engine.Audio.Backend = RaylibAudio.Open(_engine.Log);
                if (last) break;

                Pace(clock, frameStart);
                previousStart = frameStart;
                frameStart = clock.Elapsed.TotalSeconds;
            }
            if (_stats is not null) _engine.Log.Info(_stats.Summary());
        }

        /// <summary><c>CHALKRUN_FIXED_STEP=1</c>: every frame moves the game on by 1/60 s whatever the clock
        /// says, as headless, so a seeded run's captures come out the same each time (to compare drawing changes).</summary>
        private static readonly bool FixedStep = Environment.GetEnvironmentVariable("CHALKRUN_FIXED_STEP") is "1";

        /// <summary><c>CHALKRUN_DYNAMIC_RESOLUTION=0</c> keeps the world at its full size however slow the frames
        /// (the window tests, whose pictures are judged at that size on a shared machine).</summary>
        private static readonly bool DynamicResolutionOn = Environment.GetEnvironmentVariable("CHALKRUN_DYNAMIC_RESOLUTION") is not "0";

        private bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

        private static WindowPlacement CurrentWindowed()
        {
            var p = GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight(), false);
        }

        /// <summary>Fullscreen as a desktop game has it: a borderless window over the whole screen, no
        /// change of video mode, so switching is instant and other windows stay as they were.</summary>
        private void ToggleFullScreen()
        {
            if (!IsFullScreen) _windowed = CurrentWindowed();
            ToggleBorderlessWindowed();
            _engine.Log.Info(IsFullScreen ? "Fullscreen." : $"Windowed, {_windowed.Width} x {_windowed.Height}.");
        }

        /// <summary>The share of the window's pixels the 3D world is drawn at, before it is scaled up
        /// under the full-size interface. Software rendering is held back by how many pixels it fills,
        /// so there the quality level sets a budget of pixels; a GPU draws every pixel.</summary>
        public static float WorldScale(int quality, bool hardware, int width, int height)
        {
            if (hardware) return 1f;
            var budget = quality switch { <= 0 => 0.35e6f, 1 => 0.6e6f, _ => 1.2e6f };
            var pixels = (float)width * height;
            return pixels <= budget ? 1f : MathF.Sqrt(budget / pixels);
        }

        /// <summary>Draws the 3D view: straight into the window at full size, or into a smaller target that is
        /// scaled up under the interface. Two targets take turns: the world drawn this frame is shown next
        /// frame, so the interface's first batch never waits for this frame's world to be rasterised (a software
        /// renderer then rasterises it while the interface is built). <paramref name="ownWorld"/> shows this
        /// frame's world (a captured frame, the first at a new size).</summary>
        private void DrawWorld(int width, int height, System.Numerics.Vector2 shake, bool ownWorld)
        {
            var scale = WorldScale(_engine.App.QualityLevel, _hardware, width, height) * _resolution.Scale;
            if (scale >= 0.999f)
            {
                _worldReady = false;
                BeginDrawing();
                _scene.Draw(_engine.Scene, width, height, shake);
                return;
            }
            var w = Math.Max(1, (int)MathF.Round(width * scale));
            var h = Math.Max(1, (int)MathF.Round(height * scale));
            ref var target = ref _world[_worldNext];
            if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
            {
                if (target.Id != 0) UnloadRenderTexture(target);
                target = LoadRenderTexture(w, h);
                SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            }
            BeginTextureMode(target);
            _scene.Draw(_engine.Scene, w, h, shake * scale);
            EndTextureMode();
            var last = _world[1 - _worldNext];
            // The last frame's world only while the world keeps its size: a step of the dynamic resolution or a
            // resize shows the new size at once.
            var shown = !ownWorld && _worldReady && last.Texture.Width == w && last.Texture.Height == h ? last : target;
            _worldReady = true;
            _worldNext = 1 - _worldNext;
            BeginDrawing();
            // Render textures are stored bottom up: the source rectangle's negative height turns it over.
            DrawTexturePro(shown.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), default, 0f, Raylib_cs.Color.White);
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
            if (w == _engine.Screen.Width && h == _engine.Screen.Height) return;
            _engine.Screen.Resize(w, h);
            // A resize comes from the window system when it gets to it: the log says when it has.
            _engine.Log.Info($"Window size {w} x {h}.");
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
            if (_stats is not null)
            {
                var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                _engine.Log.Info($"Moment {Path.GetFileNameWithoutExtension(path).Split('-', 2).Last()} captured {sinceStart:0} ms after the process started.");
            }
        }

        private void LogStartUp()
        {
            var sinceStart = StartUpTrace.SinceProcessStart();
            // The player's first frame is the backdrop's, when the window showed one.
            _engine.Log.Info($"First frame drawn {_startUp.FirstFrameMs ?? sinceStart:0} ms after the process started, the game's {sinceStart:0} ms; in the host: {_startUp}.");
            foreach (var line in StartUpTrace.Lines()) _engine.Log.Info(line);
        }

        public void Dispose()
        {
            var placement = IsFullScreen ? _windowed with { FullScreen = true } : CurrentWindowed();
            if (TrySave(_placementPath, placement) is { } unsaved) _engine.Log.Warning(unsaved);
            _engine.Audio.Backend?.Dispose();
            _engine.Audio.Backend = null;
            foreach (var target in _world)
                if (target.Id != 0) UnloadRenderTexture(target);
            _engine.App.Vibrated -= _shake.Kick;
            _engine.App.UnloadUnusedAssetsRequested -= _scene.TrimUnused;
            _scene.Dispose();
            _ui.Dispose();
            _fonts.Dispose();
        }
    }

    /// <summary>Where start-up time goes, for the frame-time log.</summary>
    private sealed class StartUpTimes
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(string Step, double Ms)> _marks = [];
        private double _last;

        /// <summary>When the first frame (the backdrop) was shown, in milliseconds after the process started.</summary>
        public double? FirstFrameMs { get; private set; }

        public void Mark(string step)
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            StartUpTrace.Step("window: " + step);
            _marks.Add((step, now - _last));
            _last = now;
        }

        public void FirstFrame()
        {
            FirstFrameMs = StartUpTrace.SinceProcessStart();
            Mark("first frame (backdrop)");
        }

        public override string ToString() => string.Join(", ", _marks.Select(m => $"{m.Step} +{m.Ms:0} ms"));
    }
}
