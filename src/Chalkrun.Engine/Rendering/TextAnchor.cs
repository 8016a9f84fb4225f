/*
 * Choices for Text3D.Anchor, which starts at Center, not the zero value Left.
 */
namespace Chalkrun.Engine.Rendering;

public enum TextAnchor { Left, Center, Right }
