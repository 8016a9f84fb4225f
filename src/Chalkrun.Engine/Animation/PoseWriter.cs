using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Animation;

/// <summary>Writes a pose onto the parts of the animated object, found by name below it.</summary>
public sealed class PoseWriter
{
    private readonly Animator _owner;
    internal PoseWriter(Animator owner) => _owner = owner;

    public void Rotate(string part, Vector3 eulerDegrees) => _owner.SetPart(part, null, Rotations.Euler(eulerDegrees));
    public void Move(string part, Vector3 localPosition) => _owner.SetPart(part, localPosition, null);
}
