namespace Chalkrun.Engine.Scene;

/// <summary>Marks a component field that a template copy does not take over: the copy's field starts
/// as a newly made component's would.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TransientAttribute : Attribute;
