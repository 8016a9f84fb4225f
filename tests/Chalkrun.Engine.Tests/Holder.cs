using System.Numerics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>A component with every kind of field a template copy must treat right.</summary>
public sealed class Holder : Component
{
    public int Number;
    public string Label = "";
    public float[] Weights = [];
    public List<int> Values = [];
    public List<SceneObject> Pieces = [];
    public Dictionary<string, Transform> Named = [];
    public SceneObject? Child;
    public Transform? Self;
    public Holder? Sibling;
    public SceneObject? Outside;
    public Vector3 Offset;
    [Transient] public int RuntimeOnly;
    [Transient] public int Awakes;
    /// <summary>Starts as its initialiser makes it in every copy, whatever the template's holds.</summary>
    [Transient] public List<int> Scratch = [1];

    protected internal override void Awake() => Awakes++;
}
