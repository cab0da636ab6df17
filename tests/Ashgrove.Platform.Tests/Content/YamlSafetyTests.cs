/*
 * Loads deliberately hostile or broken scene text through the content loader and checks the
 * reported problems with their file, line and column. Load writes nothing to the world itself: it
 * hands the text to ContentTestKit under the name "unsafe" and returns the host, the operation and
 * its problems as strings. Two outcomes are told apart. Forbidden but readable constructs are
 * reported while the rest of the scene is still built, whereas text that cannot be parsed, or
 * nests too deep, fails the operation.
 */
using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>What a content file is not allowed to do, each refusal with its place.</summary>
public class YamlSafetyTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which each test does inside the
    /// lifetime of its TempContent. The problems are turned into strings once, after the load, so
    /// the list does not follow later changes.
    /// </summary>
    private static (Ashgrove.Platform.Hosting.HeadlessHost, SceneLoadOperation, List<string>) Load(TempContent content, string yaml)
    {
        var (host, op) = ContentTestKit.Load(content, "unsafe", yaml);
        return (host, op, op.Problems.Select(p => p.ToString()).ToList());
    }

    [Fact]
    public void AliasBomb_IsRefused_AtEachAlias_WithoutExpanding()
    {
        using var content = new TempContent();
        // Each level repeats the one above nine times, so expanding d would give 9 x 9 x 9 x 9 =
        // 6561 scalars. Positions count from 1: in "b: &b [*a" the first alias stands at column 8,
        // hence 2:8 below.
        var yaml = "a: &a [x, x, x, x, x, x, x, x, x]\n" +
                   "b: &b [*a, *a, *a, *a, *a, *a, *a, *a, *a]\n" +
                   "c: &c [*b, *b, *b, *b, *b, *b, *b, *b, *b]\n" +
                   "d: &d [*c, *c, *c, *c, *c, *c, *c, *c, *c]\n" +
                   "objects:\n" +
                   "  - name: Root\n" +
                   "    components:\n" +
                   "      - type: ProbeAll\n" +
                   "        fields:\n" +
                   "          fSteps: *d\n" +
                   "          strValue: &s text\n" +
                   "          intValue: 3\n";
        var (host, op, lines) = Load(content, yaml);
        using (host)
        {
            Assert.Contains("content/scenes/unsafe.yaml:1:4: anchors (&a) are not allowed in content", lines);
            Assert.Contains("content/scenes/unsafe.yaml:2:8: aliases (*a) are not allowed in content; write the value out", lines);
            Assert.Contains("content/scenes/unsafe.yaml:10:19: aliases (*d) are not allowed in content; write the value out", lines);
            // The probe exists although the text was refused in several places, so an alias costs
            // only the value it stood for, not its component or object.
            var probe = host.World.FindByPath("Root")!.GetComponent<ProbeAll>()!;
            Assert.Empty(probe.fSteps);           // the aliased field keeps its default
            Assert.Equal("text", probe.strValue); // an anchor alone is refused but harmless
            Assert.Equal(3, probe.intValue);
        }
    }

    [Fact]
    public void DuplicateKeys_AreRefused_AndTheFirstValueStands()
    {
        using var content = new TempContent();
        // Both levels are covered: a key of the object itself and a key inside a component's
        // fields. Finding the object under "Root" below also shows that "Again" did not replace
        // the first name.
        var (host, op, lines) = Load(content,
            "objects:\n" +
            "  - name: Root\n" +
            "    name: Again\n" +
            "    components:\n" +
            "      - type: ProbeAll\n" +
            "        fields:\n" +
            "          fValue: 2\n" +
            "          fValue: 3\n");
        using (host)
        {
            Assert.Contains("content/scenes/unsafe.yaml:3:5: duplicate key 'name' (first at line 2); the repeat is ignored", lines);
            Assert.Contains("content/scenes/unsafe.yaml:8:11: duplicate key 'fValue' (first at line 7); the repeat is ignored", lines);
            Assert.Equal(2f, host.World.FindByPath("Root")!.GetComponent<ProbeAll>()!.fValue);
        }
    }

    /// <summary>
    /// The rows put a tag on a sequence item, on a whole sequence and on a scalar. The expected
    /// column is that of the first exclamation mark: six spaces, a dash and a space put it at
    /// column 9 in the first row.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - !ProbeAll { type: ProbeAll }\n", 4, 9)]
    [InlineData("objects: !!seq\n  - name: A\n", 1, 10)]
    [InlineData("objects:\n  - name: !!str A\n", 2, 11)]
    public void Tags_AreRefused_WhereverTheyStand(string yaml, int line, int column)
    {
        using var content = new TempContent();
        var (host, op, lines) = Load(content, yaml);
        using (host)
            Assert.Contains(lines, l => l.StartsWith("content/scenes/unsafe.yaml:" + line + ":" + column + ": tags (", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondDocument_IsRefused_AndIgnored()
    {
        using var content = new TempContent();
        var (host, op, lines) = Load(content, "objects:\n  - name: A\n---\nobjects:\n  - name: B\n");
        using (host)
        {
            Assert.Contains(lines, l => l.StartsWith("content/scenes/unsafe.yaml:3:1: a content file holds one document", StringComparison.Ordinal));
            Assert.NotNull(host.World.FindByPath("A"));
            Assert.Null(host.World.FindByPath("B"));
        }
    }

    [Fact]
    public void DeepNesting_DoesNotParse_AndSaysWhere()
    {
        using var content = new TempContent();
        // The brackets balance, so depth is the only thing wrong with the text: 200 levels against
        // a limit of 64. Only the line is checked, not the column.
        var (host, op, lines) = Load(content, "objects: " + new string('[', 200) + new string(']', 200) + "\n");
        using (host)
        {
            Assert.True(op.Failed);
            Assert.Contains(lines, l => l.StartsWith("content/scenes/unsafe.yaml:1:", StringComparison.Ordinal) && l.Contains("nested deeper than 64", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n\tposition: [1, 2, 3]\n", 3)]
    [InlineData("objects:\n  - name: \"A\n", 2)]
    [InlineData("objects:\n  - name: A\n   position: [1, 2, 3]\n", 3)]
    public void SyntaxErrors_FailTheLoad_WithTheirLine(string yaml, int line)
    {
        using var content = new TempContent();
        var (host, op, lines) = Load(content, yaml);
        using (host)
        {
            Assert.True(op.Failed);
            Assert.StartsWith("content/scenes/unsafe.yaml:" + line + ":", Assert.Single(lines));
        }
    }
}
