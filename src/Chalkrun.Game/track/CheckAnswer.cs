using Chalkrun.Engine.Hosting;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>
/// An answer wall: it shows a small sum; the character arriving with the result turns it into that
/// digit's wall and is boosted, and passes it; any other digit bursts it and slows the run.
/// </summary>
public sealed class CheckAnswer : Component
{
    public const string logTag = "CheckAnswer";

    public bool isAnswered;
    public bool isMinus;
    public bool isBoosterWorked;
    public int answer;
    /// <summary>Index d (0–9) is the wall of digit d, index 10 the question wall.</summary>
    public Mesh?[] obstacles = new Mesh?[11];
    public Color questionColor = Color.White;
    public Color rightColor = Color.White;
    public MeshRenderer? meshRenderer;
    /// <summary>The renderer whose mesh is the wall's shape.</summary>
    public MeshRenderer? meshFilter;
    public SceneObject? QuestionObject;
    public SceneObject? BrokenWallTemplate;
    public Text3D? questionText;
    [Transient] public SceneObject? BrokenWall;
    public int BrokenLayer = Layers.Mask(Layers.Pieces);
    public bool isLastObstacle;

    /// <summary>Arms the wall with a question whose answer is <paramref name="constValue"/>, or a random
    /// digit 1 to 9 when it is negative.</summary>
    public void SetAnswer(int constValue)
    {
        var random = Engine.Random;
        var value = constValue < 0 ? random.Range(1, 10) : constValue;
        var (minus, a) = DrawQuestion(value, random);
        SetAnswer(value, minus, a);
    }

    /// <summary>The chance part of a question for <paramref name="value"/>: subtraction or addition, and its
    /// second operand (drawn ahead when the wall itself is built later).</summary>
    public static (bool IsMinus, int SecondOperand) DrawQuestion(int value, EngineRandom random) =>
        (random.Value < 0.5f, AnswerQuestion.SecondOperand(value, random));

    /// <summary>Arms the wall with the question drawn for <paramref name="value"/>.</summary>
    public void SetAnswer(int value, bool minus, int a)
    {
        if (BrokenWall is not null) SceneObject.Destroy(BrokenWall);
        BrokenWall = BrokenWallTemplate is null ? null : SceneObject.Instantiate(BrokenWallTemplate, Transform.Parent);
        answer = value;
        isMinus = minus;
        if (questionText is not null) questionText.Text = AnswerQuestion.Text(answer, isMinus, a);
        if (meshRenderer is not null)
        {
            Engine.Tweens.Kill(meshRenderer);
            meshRenderer.Enabled = true;
            meshRenderer.Opacity = 1f;
        }
        isAnswered = false;
        if (meshFilter is not null) meshFilter.Mesh = obstacles[10];
        QuestionObject?.SetActive(true);
        SetColor(questionColor);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || isAnswered || CharacterControl.Instance is not { } c) return;
        if (c.isFeverActive || c.ActiveNumber != answer) return;
        isAnswered = true;
        if (meshFilter is not null) meshFilter.Mesh = obstacles[answer];
        SetColor(rightColor);
        // During a tutorial lesson the boost waits for the run to resume.
        if (Tutorial.TutorialControl.Instance is { IsTutorialOnScreen: true } tutorial) tutorial.isThereActiveBooster = true;
        else c.BoostSpeed(false);
        isBoosterWorked = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Number) || CharacterControl.Instance is not { } c) return;
        if (c.isFeverActive)
        {
            BrokeTheWall(other);
            UtilScript.Log(logTag, "Answer wall burst in fever");
            return;
        }
        Recognition.DrawControl.Instance?.WallMet(answer, c.ActiveNumber);
        if (c.ActiveNumber == answer)
        {
            if (isBoosterWorked)
            {
                c.ResetSpeedRegulator(false);
                isBoosterWorked = false;
            }
            SetColor(Palette.Passed);
            GameAudio.Play(GameSound.RightAnswer);
            c.ShowTextMessage(true);
            c.AddFeverFillValue();
            UtilScript.Log(logTag, "Answer wall passed with " + answer);
            ObstacleControl.FadeAway(this, meshRenderer, "answer-passed");
            return;
        }
        c.ShowTextMessage(false);
        BrokeTheWall(other);
        if (isBoosterWorked)
        {
            c.ResetSpeedRegulator(isLastObstacle);
            isBoosterWorked = false;
        }
        c.ReduceSpeed();
        UtilScript.Log(logTag, "Answer wall burst: " + c.ActiveNumber + " is not " + answer);
        Engine.CaptureMoment("answer-burst", 0.3f);
    }

    /// <summary>Bursts the wall: its pieces around the wall fly on, away from the character.</summary>
    public void BrokeTheWall(Collider? other)
    {
        QuestionObject?.SetActive(false);
        if (meshRenderer is not null) meshRenderer.Enabled = false;
        GameAudio.Play(GameSound.WallBurst);
        var centre = Transform.Parent?.Position ?? Transform.Position;
        var fever = CharacterControl.Instance?.isFeverActive == true;
        RunImpact.Instance?.Burst(fever);
        var random = Engine.Random;
        foreach (var piece in Engine.Physics.OverlapSphere(centre, 5f, BrokenLayer))
            WallPieces.Throw(piece, fever, -Transform.Forward * random.Range(200, 500));
    }

    internal void SetColor(Color color)
    {
        if (meshRenderer?.Material is { } m) m.Color = color;
    }
}
