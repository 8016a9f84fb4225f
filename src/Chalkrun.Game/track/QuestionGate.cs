using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Run;

namespace Chalkrun.Game.Track;

/// <summary>A volume in front of an answer wall: it ends a pending one-stroke drawing at once and marks an answered wall.</summary>
public sealed class QuestionGate : Component
{
    [Transient] public CheckAnswer? parentScript;

    protected override void Start() => parentScript = GetComponentInParent<CheckAnswer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Number)) return;
        Engine.CaptureMoment("question");
        if (CharacterControl.Instance is not { isFeverActive: false }) return;
        if (parentScript is { isAnswered: true } wall) wall.SetColor(Color.White);
        DrawControl.Instance?.CutShort();
    }
}
