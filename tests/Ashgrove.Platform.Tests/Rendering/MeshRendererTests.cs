/*
 * Checks the rules a mesh renderer keeps for materials, bounds and visibility. Renderers share a
 * material asset until one asks to write, which gives it a private copy, and the tests compare
 * object identity to tell the copy from the asset. The remaining tests cover the matrix properties
 * of a material, the box around a turned mesh and the conditions for being shown.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Rendering;

public class MeshRendererTests
{
    [Fact]
    public void MaterialForWrite_IsOneCopyPerRenderer_AndTheSharedAssetStays()
    {
        using var host = new HeadlessHost();
        var asset = new Material("wood_door");
        var a = host.Create<MeshRenderer>("A");
        var b = host.Create<MeshRenderer>("B");
        a.SharedMaterial = asset;
        b.SharedMaterial = asset;

        // The first request makes the copy and later ones return it. From then on Material yields
        // the copy while SharedMaterial still names the asset, so edits here cannot reach renderer
        // B.
        var own = a.GetMaterialForWrite()!;
        own.SetFloat("_Highlighted", 1f);
        Assert.Same(own, a.GetMaterialForWrite());
        Assert.Same(own, a.Material);
        Assert.Same(asset, a.SharedMaterial);
        Assert.Equal(0f, asset.GetFloat("_Highlighted"));
        Assert.Same(asset, b.Material);

        // Assigning a shared material drops the private copy; otherwise the old one would go on
        // hiding the new asset.
        a.SharedMaterial = new Material("other");
        Assert.False(a.HasOwnMaterial);
        Assert.Equal("other", a.Material!.Name);
    }

    [Fact]
    public void MatrixProperties_AreKeptPerMaterial_CopiedToInstances_AndIdentityWhenUnset()
    {
        var sky = new Material("sky");
        Assert.Equal(Matrix4x4.Identity, sky.GetMatrix("_Moon_wtl"));
        Assert.False(sky.HasProperty("_Moon_wtl"));
        // The version has to rise on a write, so that a reader can tell that the material changed.
        int version = sky.Version;
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        sky.SetMatrix("_Moon_wtl", m);
        Assert.True(sky.Version > version);
        Assert.True(sky.HasProperty("_Moon_wtl"));
        var copy = new Material(sky);
        Assert.Equal(m, copy.GetMatrix("_Moon_wtl"));
        copy.SetMatrix("_Moon_wtl", Matrix4x4.Identity);
        Assert.Equal(m, sky.GetMatrix("_Moon_wtl"));
    }

    [Fact]
    public void Instantiated_Copy_StartsOnTheSharedMaterial()
    {
        using var host = new HeadlessHost();
        var asset = new Material("glass");
        var r = host.Create<MeshRenderer>("Original");
        r.SharedMaterial = asset;
        r.GetMaterialForWrite()!.SetFloat("_Fade", 0.5f);
        var copy = host.World.Instantiate(r.GameObject).GetComponent<MeshRenderer>()!;
        // The source's private copy, with its 0.5 fade, is not carried over: the clone goes back
        // to the asset and makes its own copy only when written to.
        Assert.False(copy.HasOwnMaterial);
        Assert.Same(asset, copy.Material);
        Assert.Contains(copy, host.World.Rendering.Renderers);
    }

    [Fact]
    public void Bounds_FollowSizeAndPose()
    {
        using var host = new HeadlessHost();
        var r = host.Create<MeshRenderer>("Leaf");
        r.Mesh = TestMeshes.Cube();
        r.Size = new Vector3(2, 1, 4);
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.Rotation = Rotations.Euler(0, 90, 0);
        // Size 2 by 1 by 4 has half extents 1, 0.5 and 2. The quarter turn swaps X and Z to 2, 0.5
        // and 1, which around x = 10 gives 8 to 12.
        var (min, max) = r.Bounds;
        // Turned a quarter to the right: its length now runs along X.
        Assert.True(Vector3.Distance(new Vector3(8, -0.5f, -1), min) < 1e-4f, min.ToString());
        Assert.True(Vector3.Distance(new Vector3(12, 0.5f, 1), max) < 1e-4f, max.ToString());
    }

    [Fact]
    public void Shown_OnlyWhenEnabledActiveAndGivenAMesh()
    {
        using var host = new HeadlessHost();
        var r = host.Create<MeshRenderer>("R");
        Assert.False(r.IsShown);
        r.Mesh = TestMeshes.Cube();
        Assert.True(r.IsShown);
        r.Enabled = false;
        Assert.False(r.IsShown);
        // Enabled goes back on first, so that the last check depends on the inactive object alone.
        r.Enabled = true;
        r.GameObject.SetActive(false);
        Assert.False(r.IsShown);
    }
}
