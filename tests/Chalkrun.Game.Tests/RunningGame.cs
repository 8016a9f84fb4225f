using System.Numerics;
using Chalkrun.Engine.UI;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;
using Chalkrun.Game.Storage;
using Chalkrun.Game.Tools.Autoplay;
using Chalkrun.Game.Track;
using Chalkrun.Game.Tutorial;

namespace Chalkrun.Game.Tests;

/// <summary>The real game on a level of choice, with the run started by a tap on PLAY; helpers to draw a
/// digit the way a player does and to put the runner just before a wall.</summary>
public sealed class RunningGame : IDisposable
{
    private static readonly Lazy<Handwriting> Hand = new(() =>
        new Handwriting(new Engine.Storage.TextAssets(Path.Combine(AppContext.BaseDirectory, "assets"))));

    public RunningGame(int level = 3, int seed = 5, bool startRun = true, GameOptions? options = null, string? dataDir = null,
        string? resourceRoot = null, int width = 540, int height = 960)
    {
        Game = new GameTestHost(dataDir: dataDir, seed: seed, resourceRoot: resourceRoot, width: width, height: height);
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        Game.StartGame(options ?? new GameOptions());
        Assert.True(Host.StepUntil(() => CharacterControl.Instance?.ActiveMap is not null, 60), "no level was loaded");
        Host.Step();
        if (startRun) PressPlay();
    }

    public GameTestHost Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public CharacterControl C => CharacterControl.Instance!;
    public DrawControl Draw => DrawControl.Instance!;
    public MapsScript Map => C.ActiveMap!.GetComponent<MapsScript>()!;

    public TutorialControl Tutorial => TutorialControl.Instance!;

    public void PressPlay()
    {
        var play = Game.Engine.Scene.Find("Canvas/Home/Play")!;
        Host.Tap(play.GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.Equal(CharacterControl.UIPanel.InGame, C.ActiveUIPanel);
    }

    /// <summary>The strokes of a shipped sample of <paramref name="digit"/>, placed on the screen, one point a frame.</summary>
    public Vector2[][] Strokes(int digit) => Hand.Value.Draw(digit, Game.Engine.Screen.Width, Game.Engine.Screen.Height, Game.Engine.Random);

    /// <summary>Draws the digit through the pointer path and runs until the drawing is over.</summary>
    public void DrawDigit(int digit)
    {
        Host.Draw(Strokes(digit));
        Assert.True(Host.StepUntil(() => Draw.Stage == DrawControl.DrawingStages.NotStarted, 120), "the drawing never ended");
    }

    /// <summary>Hands the runner <paramref name="digit"/> as a read drawing does, and runs until the swap has
    /// made it the carried one (a moment of running: place the runner afterwards).</summary>
    public void Carry(int digit)
    {
        C.CarryDigit(digit);
        Assert.True(Host.StepUntil(() => C.ActiveNumber == digit, 60), $"the runner never came to carry {digit}");
    }

    /// <summary>Makes the runner carry <paramref name="digit"/> at once, as a finished swap would, where it stands:
    /// for a change inside a wall's volume, which the swap's moment of running would carry the runner out of.</summary>
    public void CarryAtOnce(int digit)
    {
        C.Numbers[C.ActiveNumber].SetActive(false);
        C.ActiveNumber = digit;
        C.Numbers[digit].SetActive(true);
    }

    /// <summary>Every wall of the map in order along the track, with the distance it stands at.</summary>
    public List<(Engine.Scene.Component Wall, float At)> Walls()
    {
        var path = Map.path!;
        return C.ActiveMap!.GetComponentsInChildren<ObstacleControl>().Cast<Engine.Scene.Component>()
            .Concat(C.ActiveMap.GetComponentsInChildren<CheckAnswer>())
            .Select(w => (w, path.GetClosestDistanceAlongPath(w.Transform.Position)))
            .OrderBy(w => w.Item2).ToList();
    }

    /// <summary>Puts the runner <paramref name="before"/> metres before the distance <paramref name="at"/>.</summary>
    public void MoveTo(float at, float before)
    {
        C.pathFollower!.distanceTravelled = at - before;
        Host.Step(2);
    }

    /// <summary>Runs until the runner has gone <paramref name="metres"/> past the distance <paramref name="at"/>.</summary>
    public void RunPast(float at, float metres = 3f) =>
        Assert.True(Host.StepUntil(() => C.pathFollower!.distanceTravelled > at + metres, 60 * 20), "the runner did not get there");

    public IEnumerable<string> LogLines => Game.LogLines;

    public void Dispose() => Game.Dispose();
}
