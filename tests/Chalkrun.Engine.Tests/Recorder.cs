using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

/// <summary>Writes every callback it gets into a shared journal as "name:Callback".</summary>
public class Recorder : Component
{
    public List<string> Journal = [];

    private void Note(string what) => Journal.Add($"{Name}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnTriggerEnter(Collider other) => Note("Enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Note("Stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Note("Exit " + other.Name);
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
