using Chalkrun.Engine.Scene;

namespace Chalkrun.Game.Recognition;

/// <summary>A marker component of the drawing scene; it has no behaviour.</summary>
public sealed class GesturePreviewer : Component;
