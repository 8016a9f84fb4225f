/*
 * Drives MeshCache with two recording delegates in place of a graphics device, so uploads and
 * releases can be checked as plain lists. The tests ask for meshes with Get, close frames with
 * EndFrame, and compare the lists in exact order. Each copy is stood for by its mesh name and
 * version, which ties a release to the upload it undoes.
 */
using System.Numerics;
using Chalkrun.Engine.Rendering;
using Chalkrun.Raylib.Rendering;

namespace Chalkrun.Window.Tests;

public class MeshCacheTests
{
    private sealed class Gpu
    {
        public readonly List<(string Mesh, int Version)> Uploads = [];
        public readonly List<(string Mesh, int Version)> Releases = [];
        /// <summary>
        /// The upload delegate returns the same pair it records; the cache hands that pair back
        /// from Get and later to Releases.Add.
        /// </summary>
        public MeshCache<(string, int)> Cache() => new(m => { Uploads.Add((m.Name, m.Version)); return (m.Name, m.Version); }, Releases.Add);
    }

    private static Mesh Cube(string name) => new MeshBuilder(name).Also(b => b.AddBox(Vector3.Zero, Vector3.One)).Build();

    [Fact]
    public void A_mesh_is_uploaded_once_per_version_and_its_old_copy_released()
    {
        var gpu = new Gpu();
        var cache = gpu.Cache();
        var mesh = Cube("a");
        for (var frame = 0; frame < 5; frame++)
        {
            cache.Get(mesh);
            cache.Get(mesh);
            cache.EndFrame();
        }
        // Ten Get calls over five frames leave a single upload, at version 0.
        Assert.Equal([("a", 0)], gpu.Uploads);

        var other = Primitives.Sphere();
        // SetData moves the version from 0 to 1, so the next Get uploads again and releases the
        // old copy without waiting for EndFrame.
        mesh.SetData(other.Vertices, other.Normals, other.Uvs, other.Triangles);
        Assert.Equal(("a", 1), cache.Get(mesh));
        Assert.Equal([("a", 0), ("a", 1)], gpu.Uploads);
        Assert.Equal([("a", 0)], gpu.Releases);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Copies_not_drawn_for_a_while_are_released_and_drawn_ones_kept()
    {
        var gpu = new Gpu();
        var cache = gpu.Cache();
        cache.KeepFrames = 3;
        var kept = Cube("kept");
        var dropped = Cube("dropped");
        cache.Get(dropped);
        // Six frames exceed the KeepFrames of 3 for the mesh asked for only before the loop.
        for (var frame = 0; frame < 6; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }
        Assert.Equal([("dropped", 0)], gpu.Releases);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Trimming_releases_what_the_frame_did_not_draw_at_its_end()
    {
        var gpu = new Gpu();
        var cache = gpu.Cache();
        var a = Cube("a");
        var b = Cube("b");
        cache.Get(a);
        cache.Get(b);
        cache.EndFrame();
        // Asked during the frame's update, before anything is drawn.
        cache.Trim();
        cache.Get(a);
        // Trim releases nothing by itself: the mesh drawn after it must survive, and only EndFrame
        // knows which ones were drawn.
        Assert.Empty(gpu.Releases);
        cache.EndFrame();
        Assert.Equal([("b", 0)], gpu.Releases);
        cache.Dispose();
        Assert.Equal([("b", 0), ("a", 0)], gpu.Releases);
    }
}
