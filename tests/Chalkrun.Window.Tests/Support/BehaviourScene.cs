namespace Chalkrun.Window.Tests.Support;

public sealed class BehaviourScene() : SceneRun("behaviour", WindowRun.Until("resized"));
