namespace Chalkrun.Game.Recognition;

/// <summary>What the recognizer made of a drawing: the closest sample's class and file, and a score
/// from 0 (nothing alike) to 1 (the same cloud).</summary>
public readonly record struct Result(string GestureClass, string GestureFileName, float Score);
