namespace Chalkrun.Window.Tests.Support;

public sealed class MeshScene() : SceneRun("meshes", 45);
