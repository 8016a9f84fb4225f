using System.Numerics;
using Chalkrun.Engine;
using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Input;
using Chalkrun.Engine.UI;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Game.Track;
using Chalkrun.Game.World;

namespace Chalkrun.Benchmarks;

/// <summary>
/// Draws digits in the real game over and over, each a handwritten one-stroke digit from the shipped samples
/// drawn through the pointer path (a press, a move a frame, a release), and classified by the game as a
/// player's drawing is. In its busiest form it starts fever for each drawing and puts the runner before a
/// digit wall as the stroke ends, so that the runner bursts the wall as the drawing is classified; when the
/// map's walls are used up they are set up again where they stand, as a map's row does. In its plain form
/// the runner draws on an empty stretch of track. It presses PLAY itself. Everything runs at the start of a
/// frame, before the frame's own work, so it works in any host.
/// </summary>
public sealed class DrawingScenario
{
    /// <summary>A regular level (not the tutorial, not a bonus level).</summary>
    public const int Level = 3;

    /// <summary>Frames watched after a classification before the next cycle starts.</summary>
    public const int FramesAfter = 60;

    // Fever runs at twice the base speed: 20 m a second, 0.4 m a physics step. The release comes 0.2 s
    // (scaled) and a frame or two before the classification; the runner's volume meets the wall 0.6 m
    // before its middle.
    private const float Lead = 4.8f;

    private enum Stage { Home, StartCycle, Drawing, Waiting, After }

    private readonly EngineContext _engine;
    private readonly Handwriting _hand;
    private readonly EngineRandom _random;
    private readonly Queue<PointerEvent> _events = new();
    private Stage _stage = Stage.Home;
    private double _homeSince = -1;
    private bool _pressedPlay;
    private ObstacleControl? _wall;
    private float _wallAt;
    private int _after;
    private bool _burstSeen;
    private long _burstFrame = -1;
    private readonly bool _busiest;

    public DrawingScenario(EngineContext engine, FrameLoop loop, int seed, bool busiest = true)
    {
        _engine = engine;
        _busiest = busiest;
        _hand = new Handwriting(engine.Resources);
        _random = new EngineRandom(seed);
        loop.FrameStarting += OnFrame;
    }

    /// <summary>Cycles whose drawing has been classified.</summary>
    public int Moments { get; private set; }

    /// <summary>The frame of the latest classification.</summary>
    public long LastMomentFrame { get; private set; } = -1;

    /// <summary>True between the end of the frame before a classification and its start: the next frame classifies.</summary>
    public bool NextFrameClassifies =>
        _stage == Stage.Waiting && DrawControl.Instance is { Stage: DrawControl.DrawingStages.AllPartsEnd };

    /// <summary>Per moment: frames from the classification to the burst (0: the same frame), or null if the wall did not burst.</summary>
    public List<int?> BurstOffsets { get; } = [];

    /// <summary>Points of each classified drawing.</summary>
    public List<int> DrawingPoints { get; } = [];

    /// <summary>The frames that classified a drawing.</summary>
    public List<long> MomentFrames { get; } = [];


    /// <summary>Stores a regular level and the sample resolution in the game's store of <paramref name="dataDir"/>, before the game starts.</summary>
    public static void StoreLevel(string dataDir, int resolution = SampleResolution.Default, int level = Level)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, LogToConsole = false });
        Global.EnsureInitialized();
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, 0);
        Global.sampleResolution = resolution;
    }

    private void OnFrame(long frame)
    {
        if (CharacterControl.Instance is not { ActiveMap: not null } c || DrawControl.Instance is not { } draw) return;
        if (_wall is not null && !_burstSeen && _wall.parentMeshRenderer is { Enabled: false })
        {
            // Seen now, so it burst in the frame before this one.
            _burstSeen = true;
            _burstFrame = frame - 1;
        }
        switch (_stage)
        {
            case Stage.Home:
                PressPlay(c);
                break;
            case Stage.StartCycle:
                // Fever from the last cycle ends by its own drain, as in a run.
                if (c.isFeverActive) break;
                StartCycle(c);
                break;
            case Stage.Drawing:
                if (_events.TryDequeue(out var ev))
                {
                    _engine.Input.QueuePointer(ev);
                    if (ev.Kind == PointerEventKind.Up && _events.Count == 0)
                    {
                        // In front of the wall, so the runner reaches it as the drawing is read.
                        if (_busiest) c.pathFollower!.distanceTravelled = _wallAt - Lead;
                        _stage = Stage.Waiting;
                    }
                }
                break;
            case Stage.Waiting:
                if (draw.Stage == DrawControl.DrawingStages.AllPartsEnd)
                {
                    Moments++;
                    MomentFrames.Add(frame);
                    LastMomentFrame = frame;
                    DrawingPoints.Add(draw.points.Count);
                    _stage = Stage.After;
                    _after = 0;
                }
                break;
            case Stage.After:
                if (++_after < FramesAfter) break;
                BurstOffsets.Add(_burstSeen ? (int)(_burstFrame - LastMomentFrame) : null);
                _stage = Stage.StartCycle;
                break;
        }
    }

    private void PressPlay(CharacterControl c)
    {
        if (c.isDrawingActive)
        {
            _stage = Stage.StartCycle;
            return;
        }
        if (_pressedPlay || c.ActiveUIPanel != CharacterControl.UIPanel.Home) return;
        if (_engine.Scene.Find("Canvas/Home/Play")?.GetComponent<UIRect>() is not { } play || !play.SceneObject.ActiveInHierarchy) return;
        var now = _engine.Time.UnscaledTime;
        if (_homeSince < 0) _homeSince = now;
        if (now - _homeSince < 0.6) return;
        var spot = play.ScreenRect.Center;
        _engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, spot));
        _engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, spot));
        _pressedPlay = true;
    }

    private void StartCycle(CharacterControl c)
    {
        // Every drawing waits for a second stroke, so its reading comes a set time after the release, as the
        // runner meets the wall; a stroke taken at the lift would be read before the runner gets there.
        if (DrawControl.Instance is { } draw) draw.FirstStrokes = [];
        if (_busiest) ChooseWall(c);
        // The track's first metres hold nothing: a drawing there meets no wall, panel or jump.
        else c.pathFollower!.distanceTravelled = 2;
        Draw(c);
        _stage = Stage.Drawing;
    }

    private void ChooseWall(CharacterControl c)
    {
        var path = c.ActiveMap!.GetComponent<MapsScript>()!.path!;
        var walls = c.ActiveMap.GetComponentsInChildren<ObstacleControl>()
            .Select(w => (Wall: w, At: path.GetClosestDistanceAlongPath(w.Transform.Position)))
            .OrderBy(w => w.At).ToList();
        var runner = c.pathFollower!.distanceTravelled;
        var next = walls.FirstOrDefault(w => w.At > runner + 10 && w.Wall.parentMeshRenderer is { Enabled: true });
        if (next.Wall is null)
        {
            // The row is used up: every wall stands again, new pieces and all.
            foreach (var (wall, _) in walls) wall.SetObstacleMesh(WallTemplates.DigitWallMeshes[wall.Name], wall.Name);
            next = walls[0];
        }
        _wall = next.Wall;
        _wallAt = next.At;
        _burstSeen = false;
        // Far enough back that the drawing ends before the wall.
        c.pathFollower.distanceTravelled = MathF.Max(runner < _wallAt ? runner : 0, _wallAt - 30);
        c.ActivateFeverMode();
    }

    private void Draw(CharacterControl c)
    {
        // One stroke: its drawing is read a set time after the release, so the runner can be placed to meet the wall then.
        Vector2[] stroke;
        do
        {
            int digit;
            do digit = _random.Range(0, 10);
            while (digit == c.ActiveNumber || !_hand.Has(digit));
            var strokes = _hand.Draw(digit, _engine.Screen.Width, _engine.Screen.Height, _random);
            stroke = strokes.Length == 1 ? strokes[0] : [];
        } while (stroke.Length == 0);
        _events.Clear();
        _events.Enqueue(new PointerEvent(PointerEventKind.Down, stroke[0]));
        for (var i = 1; i < stroke.Length; i++) _events.Enqueue(new PointerEvent(PointerEventKind.Move, stroke[i]));
        _events.Enqueue(new PointerEvent(PointerEventKind.Up, stroke[^1]));
    }
}
