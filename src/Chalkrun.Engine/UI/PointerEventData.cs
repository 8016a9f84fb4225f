using System.Numerics;

namespace Chalkrun.Engine.UI;

/// <summary>What a pointer did, in screen pixels (origin bottom left).</summary>
public readonly record struct PointerEventData(int PointerId, Vector2 Position);
