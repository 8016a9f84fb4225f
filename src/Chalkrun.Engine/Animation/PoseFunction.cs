namespace Chalkrun.Engine.Animation;

/// <summary>A procedural pose: sets the local pose of named parts for a time in the state.</summary>
public delegate void PoseFunction(PoseWriter pose, float stateTime);
