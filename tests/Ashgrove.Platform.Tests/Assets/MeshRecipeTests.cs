/*
 * Checks mesh recipes from the YAML text to the finished Mesh. Each test writes a meshes.yaml into
 * a TempContent, reads the problems from Validate, and then fetches meshes by name from Library.
 * Good recipes are measured by bounds and by the surface and volume helpers of MeshKitTests. Bad
 * ones must give a problem with its line and column and no mesh, while their neighbours still
 * load.
 */
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Assets;

public class MeshRecipeTests
{
    [Fact]
    public void Recipe_ComposesPartsIntoOneClosedMesh_NamedLikeAnyMesh()
    {
        // Covers the ways a mesh can be made here: lathe, extrude, tube, primitive, a list of
        // parts, and parts that name another mesh of the same file.
        using var c = new TempContent().With("meshes.yaml", """
            head:
              parts:
                - lathe: [[0, 0.2], [0.1, 0.15], [0.09, 0], [0, -0.05]]
                  segments: 10
                - extrude: [[-0.06, 0], [0.06, 0], [0.04, -0.06], [0, -0.08], [-0.04, -0.06]]
                  depth: 0.05
                  position: [0, -0.02, 0.06]
                  rotation: [10, 0, 0]
                - primitive: sphere
                  scale: [0.03, 0.02, 0.02]
                  position: [0.04, 0.08, 0.09]
              deform: [{ taper: [1, 0.8] }, { bend: 10 }, { noise: { amount: 0.004, scale: 20, seed: 3 } }]
            arm:
              tube: [[0, 0, 0], [0, -0.3, 0.02], [0, -0.6, 0]]
              radius: 0.04
              segments: 6
            eye: { primitive: sphere, scale: [0.1, 0.2, 0.3], position: [0, 1, 0] }
            arms: { parts: [{ mesh: arm, position: [0.2, 0, 0] }, { mesh: arm, position: [-0.2, 0, 0], scale: [-1, 1, 1] }] }
            """);
        Assert.Empty(c.Validate());
        var lib = c.Library();
        var head = lib.Get<Mesh>("head")!;
        Assert.Same(head, lib.Get<Mesh>("head"));
        Assert.Equal("head", head.Name);
        Assert.InRange(head.Bounds.Max.Z, 0.09f, 0.13f);
        MeshKitTests.AssertClosedAndOutward(lib.Get<Mesh>("arm")!);
        // A shape on its own is placed by its own position, rotation and scale too.
        var eye = lib.Get<Mesh>("eye")!;
        // The sphere primitive is 1 across, so a y scale of 0.2 makes it 0.2 high, and its
        // position puts the middle at y = 1. Scaling after moving would put the middle at 0.2
        // instead.
        Assert.Equal(0.2f, eye.Bounds.Max.Y - eye.Bounds.Min.Y, 4);
        Assert.Equal(1f, (eye.Bounds.Max.Y + eye.Bounds.Min.Y) / 2, 4);
        // A named mesh used twice, once mirrored: a pair that is still closed and outwards.
        var arms = lib.Get<Mesh>("arms")!;
        MeshKitTests.AssertClosedAndOutward(arms);
        // The mirrored copy must count as positive volume too; left inside out, it would cancel
        // the first arm and the sum would be near 0.
        Assert.Equal(2 * MeshKitTests.Volume(lib.Get<Mesh>("arm")!), MeshKitTests.Volume(arms), 5);
        Assert.Contains("arm", lib.NamesOf(typeof(Mesh)));
        // No recipe here is called box: the built-in primitives are listed and fetched beside the
        // content's own meshes.
        Assert.Contains("box", lib.NamesOf(typeof(Mesh)));
        Assert.NotNull(lib.Get<Mesh>("box"));
        // The same recipe in another library gives the same vertices.
        using var again = new TempContent().With("meshes.yaml", File.ReadAllText(Path.Combine(c.Root, "meshes.yaml")));
        // The text is read back from the first content folder, and the positions must match
        // exactly, noise included, since the seed is in the recipe.
        Assert.Equal(head.Positions, again.Library().Get<Mesh>("head")!.Positions);
    }

    /// <summary>
    /// Each row holds a recipe, the line and column where its problem must start, and a piece of
    /// the message. Columns count from 1 and point at the narrowest culprit: 1:24 is the second
    /// lathe point, 1:45 the value of segments, 1:35 a misspelt key. Faults of the recipe as a
    /// whole, such as two shapes at once or a mesh made of itself, point at its opening brace, 1:4.
    /// </summary>
    [Theory]
    [InlineData("a: { lathe: [[0.1, 1], [-0.2, 0]] }", "1:24:", "radius")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, .nan]] }", "1:24:", "[radius, height]")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], segments: 500 }", "1:45:", "segments")]
    [InlineData("a: { extrude: [[0, 0], [1, 1], [1, 0], [0, 1]] }", "1:15:", "crosses itself")]
    [InlineData("a: { tube: [[0, 0, 0], [0, 1, 0]] }", "1:13:", "no radius")]
    [InlineData("a: { tube: [[0, 0, 0, 0.1], [0, 0, 0, 0.1]] }", "1:29:", "same place")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], deform: [{ bend: wide }] }", "1:52:", "bend")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], deform: [{ melt: 3 }] }", "1:44:", "no deform 'melt'")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], scale: 0 }", "1:42:", "scale")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], position: [0, 1e6, 0] }", "1:45:", "within")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], segmnets: 8 }", "1:35:", "unknown setting 'segmnets'")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], tube: [[0, 0, 0, 1], [0, 1, 0, 1]] }", "1:4:", "has both lathe and tube")]
    [InlineData("a: { parts: [{ primitive: teapot }] }", "1:27:", "primitive")]
    [InlineData("a: { segments: 8 }", "1:4:", "needs one of")]
    [InlineData("a: { parts: [{ mesh: nothing }] }", "1:22:", "no mesh 'nothing'")]
    [InlineData("a: { parts: [{ mesh: a, scale: 2 }] }", "1:4:", "lead back to themselves")]
    [InlineData("sphere: { lathe: [[0.1, 1], [0.1, 0]] }", "1:1:", "primitive's name")]
    [InlineData("a: { lathe: [[0.1, 1], [0.1, 0]], segments: 64, parts: [] }", "1:4:", "has both")]
    public void BadRecipe_IsALocatedProblem_AndGivesNoMesh(string yaml, string at, string what)
    {
        using var c = new TempContent().With("meshes.yaml", yaml + "\nok: { primitive: box, scale: 2 }\n");
        var p = c.Validate();
        // The problems found are joined into the failure message, so a wrong position or wording
        // can be read straight from the test output.
        Assert.True(p.Any(x => x.StartsWith("content/meshes.yaml:" + at, StringComparison.Ordinal) && x.Contains(what, StringComparison.Ordinal)), string.Join("\n", p));
        Assert.DoesNotContain(p, x => x.Contains("'ok'", StringComparison.Ordinal));
        var lib = c.Library();
        // The sphere row defines no mesh called a, so a null there would prove nothing about it.
        if (!yaml.StartsWith("sphere", StringComparison.Ordinal)) Assert.Null(lib.Get<Mesh>("a"));
        Assert.NotNull(lib.Get<Mesh>("ok"));
    }

    [Fact]
    public void TooManyVertices_IsRefused()
    {
        // Heights run from 0 to 1.19 at radius 0.1. The invariant culture matters: a decimal comma
        // would split one number into two list items.
        var profile = string.Join(", ", Enumerable.Range(0, 120).Select(i => "[0.1, " + (i * 0.01).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]"));
        // Each lathe has 120 profile points times 64 segments, 7680 places, and the two together
        // 15360.
        using var c = new TempContent().With("meshes.yaml", "big: { parts: [{ lathe: [" + profile + "], segments: 64 }, { lathe: [" + profile + "], segments: 64 }] }\n");
        // Column 6 is the opening brace of the recipe, so the limit is reported for the mesh as a
        // whole and not for one part.
        Assert.Contains(c.Validate(), x => x.StartsWith("content/meshes.yaml:1:6:", StringComparison.Ordinal) && x.Contains("at most " + MeshKit.MaxVertices, StringComparison.Ordinal));
        Assert.Null(c.Library().Get<Mesh>("big"));
    }
}
