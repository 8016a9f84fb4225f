namespace Chalkrun.Window.Tests.Support;

public sealed class UIScene() : SceneRun("ui", 10);
