namespace Chalkrun.Game.Recognition;

/// <summary>
/// A drawing read against a set: the closest sample (<see cref="Best"/>, what
/// <see cref="PointCloudRecognizer.Classify"/> gives) and the closest sample of any other class
/// (<see cref="RunnerUp"/>, "No match" with score 0 when the set holds no other class). How far apart
/// the two are tells a clear digit from a drawing that looks like several, or like none.
/// </summary>
public readonly record struct Reading(Result Best, Result RunnerUp);
