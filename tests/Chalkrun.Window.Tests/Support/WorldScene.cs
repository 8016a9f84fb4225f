namespace Chalkrun.Window.Tests.Support;

public sealed class WorldScene() : SceneRun("world", 40);
