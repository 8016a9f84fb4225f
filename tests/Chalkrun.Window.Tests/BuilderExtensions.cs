/*
 * Applies an action to a mesh builder, then returns it for chaining.
 */
using Chalkrun.Engine.Rendering;

namespace Chalkrun.Window.Tests;

internal static class BuilderExtensions
{
    public static MeshBuilder Also(this MeshBuilder b, Action<MeshBuilder> add)
    {
        add(b);
        return b;
    }
}
