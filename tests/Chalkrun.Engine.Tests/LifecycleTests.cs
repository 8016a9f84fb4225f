/*
 * Pins down when the engine calls a component's callbacks, and how objects are found, hidden,
 * moved and destroyed. Recorders write "object:callback" lines into one shared journal, the host
 * is stepped frame by frame, and the journal is compared with the exact expected sequence. Reading
 * the journal also empties it, so each assertion covers only what happened since the previous
 * read. Whether a frame contains a FixedUpdate depends on how many frames the test has already
 * stepped, so adding or removing a step can change later expectations.
 */
using System.Numerics;
using Chalkrun.Engine.Physics;
using Chalkrun.Engine.Scene;

namespace Chalkrun.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so host, journal and frame
    /// count start afresh.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The journal is set before the component is added because Awake and OnEnable run during
    /// AddComponent when the object is active; both lines are already written when this returns.
    /// </summary>
    private Recorder AddRecorder(string name, Transform? parent = null) =>
        SceneObject.Create(name, parent).AddComponent(new Recorder { Journal = _journal });

    private string[] Take()
    {
        // Copied before clearing, since the array must outlive the list's contents.
        var taken = _journal.ToArray();
        _journal.Clear();
        return taken;
    }

    [Fact]
    public void CallbacksComeInTheEnginesOrderFromCreationToDestruction()
    {
        // Gate and runner are both left at their starting position, so they overlap from the
        // beginning; the Enter line still waits for the first fixed step.
        var gate = SceneObject.Create("Gate");
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2) });
        var runner = AddRecorder("R");
        runner.SceneObject.AddComponent<Body>();
        runner.SceneObject.AddComponent(new SphereCollider { IsTrigger = true });
        Assert.Equal(["R:Awake", "R:OnEnable"], Take());

        // A 1/60 s frame is shorter than the 0.02 s fixed step: the first frame has none.
        _t.Step();
        Assert.Equal(["R:Start", "R:Update", "R:LateUpdate"], Take());
        // Two frames add up to about 0.033 s, enough for one fixed step of 0.02 s; the remaining
        // 0.013 s carries over, so the third frame has one too.
        _t.Step();
        Assert.Equal(["R:FixedUpdate", "R:Enter Gate", "R:Update", "R:LateUpdate"], Take());
        _t.Step();
        Assert.Equal(["R:FixedUpdate", "R:Stay Gate", "R:Update", "R:LateUpdate"], Take());

        // Ten units away is well clear of a box of size 2, so the next fixed step reports an Exit.
        runner.Transform.Position = new Vector3(10, 0, 0);
        _t.Step();
        Assert.Equal(["R:FixedUpdate", "R:Exit Gate", "R:Update", "R:LateUpdate"], Take());

        // Destroy only marks the object: it stays alive, gets one more full round of updates, and
        // goes at the end of that frame.
        SceneObject.Destroy(runner.SceneObject);
        Assert.True(runner.SceneObject.IsDestroyPending);
        Assert.True(runner.IsAlive);
        _t.Step();
        Assert.Equal(["R:FixedUpdate", "R:Update", "R:LateUpdate", "R:OnDisable", "R:OnDestroy"], Take());
        Assert.False(runner.IsAlive);
        Assert.Null(runner.SceneObject.Scene);
        Assert.DoesNotContain(runner.SceneObject, _t.Engine.Scene.Roots);
        _t.Step(3);
        Assert.Empty(Take());
    }

    [Fact]
    public void AnObjectCreatedInAnUpdateStartsOnTheNextFrameBeforeItsFirstUpdate()
    {
        // The spawner acts during Update, so the new object wakes at once but gets neither Start
        // nor LateUpdate in that frame.
        SceneObject.Create("Spawner").AddComponent(new Hook { OnUpdate = () => AddRecorder("New") });
        _t.Step();
        Assert.Equal(["New:Awake", "New:OnEnable"], Take());
        _t.Step();
        Assert.Equal(["New:Start", "New:FixedUpdate", "New:Update", "New:LateUpdate"], Take());
    }

    [Fact]
    public void AnObjectCreatedInAFixedUpdateStartsBeforeTheUpdatesOfThatFrame()
    {
        SceneObject.Create("Spawner").AddComponent(new Hook { OnFixedUpdate = () => AddRecorder("New") });
        _t.Step(2); // the second frame holds the first fixed step
        // There is no New:FixedUpdate: the object was born inside that phase, and its Start comes
        // between it and Update.
        Assert.Equal(["New:Awake", "New:OnEnable", "New:Start", "New:Update", "New:LateUpdate"], Take());
    }

    [Fact]
    public void HidingDisablesTheObjectAndItsChildrenAndShowingEnablesThemWithoutASecondStart()
    {
        var parent = AddRecorder("P");
        var child = AddRecorder("C", parent.Transform);
        _t.Step();
        Take();

        // The parent is disabled before its child. The child keeps its own active flag, which is
        // what lets it return with the parent.
        parent.SceneObject.SetActive(false);
        Assert.Equal(["P:OnDisable", "C:OnDisable"], Take());
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        _t.Step(3);
        Assert.Empty(Take());

        parent.SceneObject.SetActive(true);
        Assert.Equal(["P:OnEnable", "C:OnEnable"], Take());
        _t.Step();
        // Five frames come to about 0.083 s, which completes the fourth fixed step, hence the
        // FixedUpdate lines. No Start appears because both objects started in the first frame.
        Assert.Equal(["P:FixedUpdate", "C:FixedUpdate", "P:Update", "C:Update", "P:LateUpdate", "C:LateUpdate"], Take());
    }

    [Fact]
    public void MovingUnderAHiddenParentHidesAndMovingOutShows()
    {
        var hiddenParent = SceneObject.Create("H");
        hiddenParent.SetActive(false);
        var r = AddRecorder("R");
        _t.Step();
        Take();

        // Reparenting changes only whether the object is active in the hierarchy, and the
        // callbacks follow at once, without a frame being stepped.
        r.Transform.SetParent(hiddenParent.Transform);
        Assert.Equal(["R:OnDisable"], Take());
        r.Transform.SetParent(null);
        Assert.Equal(["R:OnEnable"], Take());
    }

    private sealed class HidesItself : Component
    {
        /// <summary>
        /// Runs while the object is still being woken, before its children have had their turn.
        /// </summary>
        protected internal override void Awake() => SceneObject.SetActive(false);
    }

    [Fact]
    public void AnObjectThatHidesItselfInAwakeLeavesItsChildrenAsleep()
    {
        var template = SceneObject.CreateTemplate("Popup");
        template.AddComponent<HidesItself>();
        SceneObject.Create("Child", template.Transform).AddComponent(new Recorder { Journal = _journal });

        var popup = SceneObject.Instantiate(template);
        var journal = popup.Transform.GetChild(0).SceneObject.GetComponent<Recorder>()!.Journal; // the copy's own list
        Assert.False(popup.ActiveSelf);
        Assert.Empty(journal);
        // Showing the popup does not repeat its own Awake; a second one would hide it again and
        // the journal would not match.
        popup.SetActive(true);
        Assert.Equal(["Child:Awake", "Child:OnEnable"], journal);
    }

    [Fact]
    public void AnObjectHiddenBeforeItStartedStartsWhenShown()
    {
        var r = AddRecorder("R");
        r.SceneObject.SetActive(false);
        // Start is held back through both hidden frames, not dropped: it comes in the first frame
        // after the object is shown, following a second OnEnable but no second Awake.
        _t.Step(2);
        Assert.Equal(["R:Awake", "R:OnEnable", "R:OnDisable"], Take());

        r.SceneObject.SetActive(true);
        _t.Step();
        Assert.Equal(["R:OnEnable", "R:Start", "R:FixedUpdate", "R:Update", "R:LateUpdate"], Take());
    }

    [Fact]
    public void AHiddenChildStaysAsleepUntilItIsShownAndItsParentToo()
    {
        var parent = AddRecorder("P");
        var childObj = SceneObject.Create("C", parent.Transform);
        childObj.SetActive(false);
        // Added to an object that is already hidden, so not even Awake runs; the journal read
        // below discards the parent's lines only.
        childObj.AddComponent(new Recorder { Journal = _journal });
        parent.SceneObject.SetActive(false);
        Take();

        // The child's own flag is not enough while its parent is hidden. Awake comes once both are
        // active, after the parent's OnEnable.
        childObj.SetActive(true);
        Assert.Empty(Take());
        parent.SceneObject.SetActive(true);
        Assert.Equal(["P:OnEnable", "C:Awake", "C:OnEnable"], Take());
    }

    [Fact]
    public void ADisabledComponentGetsNoUpdatesButItsNeighboursDo()
    {
        var a = AddRecorder("A");
        // A second recorder on the same object writes the same name, so if the disabled one still
        // ran, each update line would appear twice.
        var b = a.SceneObject.AddComponent(new Recorder { Journal = _journal });
        _t.Step();
        Take();

        a.Enabled = false;
        Assert.Equal(["A:OnDisable"], Take());
        _t.Step();
        Assert.Equal(["A:FixedUpdate", "A:Update", "A:LateUpdate"], Take()); // from b: both share the object's name
        Assert.True(b.IsActiveAndEnabled);
        a.Enabled = true;
        Assert.Equal(["A:OnEnable"], Take());
    }

    [Fact]
    public void DestroyDuringUpdateTakesTheObjectAndItsChildrenAtTheEndOfTheFrame()
    {
        var victim = AddRecorder("V");
        AddRecorder("Child", victim.Transform);
        var killer = SceneObject.Create("Killer").AddComponent<Hook>();
        _t.Step();
        Take();
        // Set after the first step, so it fires in the second frame. The LateUpdate lines that
        // follow show the victims finishing that frame.
        killer.OnUpdate = () =>
        {
            SceneObject.Destroy(victim.SceneObject);
            Assert.True(victim.IsAlive);
        };
        _t.Step();
        // Destruction runs child first, each object getting OnDisable and then OnDestroy, whereas
        // hiding disables the parent first.
        Assert.Equal(["V:FixedUpdate", "Child:FixedUpdate", "V:Update", "Child:Update", "V:LateUpdate", "Child:LateUpdate",
            "Child:OnDisable", "Child:OnDestroy", "V:OnDisable", "V:OnDestroy"], Take());
        _t.Step();
        Assert.Empty(Take());
        Assert.Empty(victim.Transform.Children);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var r = AddRecorder("R");
        var other = r.SceneObject.AddComponent<Body>();
        _t.Step();
        Take();
        // Destroying a component is deferred to the end of the frame as well, so the recorder
        // still gets that frame's updates.
        SceneObject.Destroy(r);
        _t.Step();
        Assert.Equal(["R:FixedUpdate", "R:Update", "R:LateUpdate", "R:OnDisable", "R:OnDestroy"], Take());
        Assert.True(r.SceneObject.IsAlive);
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
        Assert.Same(other, r.SceneObject.GetComponent<Body>());
        _t.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheRestOfTheFrameRuns()
    {
        // Created before Good, so Good's Update line shows that the loop went on past the
        // exception.
        SceneObject.Create("Bad").AddComponent(new Hook { OnUpdate = () => throw new InvalidOperationException("boom") });
        AddRecorder("Good");
        _t.Step();
        Assert.Contains("Good:Update", Take());
        Assert.Contains(_t.Errors, l => l.Contains("Hook.Update on 'Bad'") && l.Contains("boom"));
        Assert.Equal(1, _t.Engine.Time.FrameCount);
    }

    private sealed class Single : Component
    {
        public static Single? Instance;
        protected internal override void Awake() => Instance = this;
        protected internal override void OnDestroy()
        {
            // Clears the static only when it still points to this component, so an older one being
            // destroyed cannot wipe a newer one's entry.
            if (Instance == this) Instance = null;
        }
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("hidden")]
    [InlineData("disabled")]
    public void LoadingASceneDestroysEveryAwokenComponentSoSingleInstancesClear(string state)
    {
        var single = SceneObject.Create("S").AddComponent<Single>();
        _t.Step();
        // Hidden and disabled components no longer get updates, yet having been awoken they must
        // still get OnDestroy, or the static would keep a dead component.
        if (state == "hidden") single.SceneObject.SetActive(false);
        if (state == "disabled") single.Enabled = false;
        Assert.Same(single, Single.Instance);

        // Takes effect without a frame being stepped, unlike Destroy: the old component is already
        // dead when the call returns.
        var scene = _t.Engine.LoadScene();
        Assert.Null(Single.Instance);
        Assert.Empty(scene.Roots);
        Assert.False(single.IsAlive);
    }

    [Fact]
    public void ObjectsAreFoundByTagAmongShownOnesAndKeepTheirChildOrder()
    {
        var root = SceneObject.Create("Root");
        var a = SceneObject.Create("A", root.Transform);
        var b = SceneObject.Create("B", root.Transform);
        var c = SceneObject.Create("C", root.Transform);
        a.Tag = b.Tag = "Number";
        // A comes first among the children and carries the tag, so finding B shows that hidden
        // objects are skipped.
        a.SetActive(false);

        Assert.Same(b, _t.Engine.Scene.FindWithTag("Number"));
        Assert.Equal([b], _t.Engine.Scene.FindAllWithTag("Number"));
        Assert.Same(c, _t.Engine.Scene.Find("Root/C"));

        // Moving C to the front shifts A from 0 to 1 and B from 1 to 2; hidden A still counts in
        // the order.
        c.Transform.SetSiblingIndex(0);
        Assert.Equal(["C", "A", "B"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.Transform.SiblingIndex);
        Assert.Same(a.Transform, root.Transform.GetChild(1));
    }

    [Theory]
    // A path is walked one name at a time from a top-level object; a missing or empty step finds nothing.
    [InlineData("Root", "Root")]
    [InlineData("Root/Panel", "Panel")]
    [InlineData("Root/Panel/Play", "Play")]
    [InlineData("Root/Pan", null)]
    [InlineData("Roo", null)]
    [InlineData("Root/Panel/Play/More", null)]
    [InlineData("Root/", null)]
    [InlineData("Root//Panel", null)]
    [InlineData("/Root", null)]
    [InlineData("", null)]
    [InlineData("Panel", null)]
    public void PathsAreWalkedNameByName(string path, string? found)
    {
        var root = SceneObject.Create("Root");
        var panel = SceneObject.Create("Panel", root.Transform);
        SceneObject.Create("Play", panel.Transform);
        // Together with Panel, gives "Root/Pan" two names it is a prefix of, so a match on partial
        // names would be caught.
        SceneObject.Create("Pane", root.Transform);

        Assert.Equal(found, _t.Engine.Scene.Find(path)?.Name);
    }

    [Fact]
    public void ATopLevelObjectBeingDestroyedIsPassedOverForALaterOneOfItsName()
    {
        var old = SceneObject.Create("Screen");
        var fresh = SceneObject.Create("Screen");
        SceneObject.Create("Close", fresh.Transform);
        // No frame is stepped afterwards, so the old Screen is only pending. It has no Close
        // child, so a search that settled on it would find nothing.
        SceneObject.Destroy(old);

        Assert.Same(fresh.Transform.GetChild(0).SceneObject, _t.Engine.Scene.Find("Screen/Close"));
    }
}
