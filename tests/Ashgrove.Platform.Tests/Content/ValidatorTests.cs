/*
 * Runs the content validator as the command line would, with a list of file names, a writer for
 * its output and a content context, and checks the exit code together with the printed lines.
 * Clean supplies a small valid folder that tests then break, extend or ignore. With no names the
 * content folder is checked as a whole; with names, only those files are, along with what
 * registered checkers say about them. The last test leaves the command aside and reads a data
 * asset through the same context.
 */
using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>`Ashgrove validate`: every file checked, one line per problem, the exit code.</summary>
public class ValidatorTests
{
    /// <summary>
    /// The four files lean on each other: agr_street uses the lamp prefab, note_a and boot's
    /// Canvas, and the lamp points back at /Street. Writing a scene or prefab again under the same
    /// name replaces it, which is how a test plants mistakes. The caller disposes the folder.
    /// </summary>
    private static TempContent Clean()
    {
        var content = new TempContent();
        content.Prefab("lamp", "root:\n  name: Lamp\n  components:\n    - type: ProbeLight\n    - type: ProbeAll\n      fields: { lightTarget: ., goTarget: /Street }\n");
        content.Scene("boot", "objects:\n  - name: Canvas\n    keepAlive: true\n");
        content.Scene("agr_street", "objects:\n  - name: Street\n    components:\n      - type: ProbeAll\n        fields: { note: note_a, goTarget: /Canvas }\n  - prefab: lamp\n");
        content.Data("note_a", "type: ProbeNote\nfields:\n  strNote: \"It is dark.\"\n  sndNotePickup: door_open\n  Pieces: [piece_0, piece_1]\n");
        return content;
    }

    [Fact]
    public void CleanContent_Passes_WithExitCodeZero()
    {
        using var content = Clean();
        var output = new StringWriter();
        int code = ContentValidator.RunCommand(Array.Empty<string>(), output, content.Context());
        // Passing the output as the message makes a failed run show which problems were printed.
        Assert.True(code == 0, output.ToString());
        // One prefab, two scenes and one data file make the four.
        Assert.Equal("content is valid (4 files)", output.ToString().Trim());
    }

    /// <summary>
    /// Spreads mistakes over scenes, a prefab and data files, then checks each exact position. For
    /// the override, column 32 is where the key bOff starts, since the name is wrong; for a bad
    /// value the column is that of the value.
    /// </summary>
    [Fact]
    public void EveryProblem_IsOneLocatedLine_AndTheExitCodeIsOne()
    {
        using var content = Clean();
        content.Scene("agr_street", "objects:\n  - name: Street\n    layer: Interactoin\n    components:\n      - type: ProbeAl\n  - prefab: lamp\n    overrides: { ProbeLight: { bOff: true } }\n");
        content.Prefab("lamp", "root:\n  name: Lamp\n  components:\n    - type: ProbeLight\n      fields: { bOn: yes }\n");
        content.Data("note_b", "type: ProbeNote\nfields:\n  intFontSize: big\n");
        content.Data("note_c", "type: NoSuchNote\n");
        var output = new StringWriter();
        int code = ContentValidator.RunCommand(Array.Empty<string>(), output, content.Context());
        // Splitting on the line feed and trimming the carriage return lets the test pass with
        // either kind of line ending.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(1, code);
        // Holds for the whole output, so a summary line or a problem without a position would fail
        // here.
        Assert.All(lines, l => Assert.Matches(@"^content/(scenes|prefabs|data)/\w+\.yaml:\d+:\d+: ", l));
        Assert.Contains("content/data/note_b.yaml:3:16: ProbeNote.intFontSize: expected a whole number, got \"big\"", lines);
        Assert.Contains("content/data/note_c.yaml:1:7: type: unknown data type 'NoSuchNote'", lines);
        Assert.Contains("content/prefabs/lamp.yaml:5:22: /Lamp: ProbeLight.bOn: expected true or false, got \"yes\" (write true or false)", lines);
        Assert.Contains("content/scenes/agr_street.yaml:3:12: /Street: layer: unknown layer 'Interactoin' (did you mean Interaction?)", lines);
        Assert.Contains("content/scenes/agr_street.yaml:5:15: /Street: unknown component type 'ProbeAl' (did you mean ProbeAll?)", lines);
        Assert.Contains("content/scenes/agr_street.yaml:7:32: /Lamp: ProbeLight.bOff: stale override: ProbeLight has no such field", lines);
        // The prefab's own mistake is reported from the prefab file once, not per instance.
        Assert.Single(lines, l => l.StartsWith("content/prefabs/lamp.yaml:5:22:", StringComparison.Ordinal));
    }

    [Fact]
    public void NamedFiles_AreCheckedAlone_AndCheckersSpeakForTheirFiles()
    {
        using var content = Clean();
        content.Scene("agr_bad", "objects:\n  - name: X\n    active: on\n");
        content.Write("sounds", "creak", "kind: creak\n");
        var root = content.Root;
        // The registration is static and not tied to this test's context, so the checker compares
        // the root and stays silent about other folders.
        ContentValidator.RegisterChecker(r => r == root ? new[] { "content/sounds/creak.yaml:1:7: unknown sound kind 'creak'" } : Array.Empty<string>());

        var output = new StringWriter();
        // Neither the broken agr_bad scene nor the checker's complaint about creak may show up,
        // because only agr_street was named.
        Assert.Equal(0, ContentValidator.RunCommand(new[] { "content/scenes/agr_street.yaml" }, output, content.Context()));
        Assert.Equal("content is valid (1 files)", output.ToString().Trim());

        output = new StringWriter();
        // Files may be named by full path or relative to the content folder. Found files are
        // reported under content/, while a missing one is repeated as typed, at 1:1.
        Assert.Equal(1, ContentValidator.RunCommand(new[] { Path.Combine(root, "scenes", "agr_bad.yaml"), "sounds/creak.yaml", "scenes/nope.yaml" }, output, content.Context()));
        // The order is part of the check: problems of the named files first, as given, then the
        // checker's line.
        Assert.Equal(new[]
        {
            "content/scenes/agr_bad.yaml:3:13: /X: active: expected true or false, got \"on\" (write true or false)",
            "scenes/nope.yaml:1:1: no such file",
            "content/sounds/creak.yaml:1:7: unknown sound kind 'creak'",
        }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));

        // With no names given, the checker's complaint counts too and is enough to make the exit
        // code 1.
        output = new StringWriter();
        Assert.Equal(1, ContentValidator.RunCommand(Array.Empty<string>(), output, content.Context()));
        Assert.Contains("content/sounds/creak.yaml:1:7: unknown sound kind 'creak'", output.ToString());
    }

    /// <summary>
    /// A constant, because attribute arguments must be constant. It names note_a and lamp, which
    /// Clean supplies, so a copy kept elsewhere still resolves its references in the content
    /// folder.
    /// </summary>
    private const string StreetScene = "objects:\n  - name: Street\n    components:\n      - type: ProbeAll\n        fields: { note: note_a }\n  - prefab: lamp\n";

    /// <summary>
    /// The top-level keys decide the kind: objects for a scene, root for a prefab, type for data.
    /// Positions may reach 100000 either way and sizes or scales 10000, so 20000 in Size is
    /// refused. The column points at the offending element: in [1, 20000, 1] it is 29, where 20000
    /// starts, not the bracket at 25.
    /// </summary>
    [Theory]
    // A designer's copy in another folder is checked for what it is.
    [InlineData("my_street.yaml", StreetScene, 0, "content is valid (1 files)")]
    [InlineData("my_street.yaml", "objects:\n  - name: Street\n    active: on\n", 1, "my_street.yaml:3:13: /Street: active: expected true or false")]
    [InlineData("my_lamp.yaml", "root:\n  name: Lamp\n  components:\n    - type: ProbeLight\n", 0, "content is valid (1 files)")]
    [InlineData("my_lamp.yaml", "root:\n  name: Lamp\n  components:\n    - type: ProbeLigt\n", 1, "my_lamp.yaml:4:13: /Lamp: unknown component type 'ProbeLigt'")]
    [InlineData("my_note.yaml", "type: ProbeNote\nfields:\n  strNote: hello\n", 0, "content is valid (1 files)")]
    [InlineData("my_note.yaml", "type: ProbeNote\nfields:\n  intFontSize: big\n", 1, "my_note.yaml:3:16: ProbeNote.intFontSize: expected a whole number")]
    // Anything else is refused, never passed.
    [InlineData("list.yaml", "shopping: [eggs, milk]\n", 1, "list.yaml:1:1: not a scene, prefab or data file")]
    [InlineData("notes.txt", "objects: []\n", 1, "notes.txt:1:1: not a scene, prefab or data file (content files are .yaml)")]
    [InlineData("broken.yaml", "objects: [\n  - {\n", 1, "broken.yaml:")]
    // Numbers no level can use.
    [InlineData("huge.yaml", "objects:\n  - name: A\n    scale: 1e30\n", 1, "huge.yaml:3:12: /A: scale: a size or scale beyond what any level can use: 1E+30 (at most 10000 either way)")]
    [InlineData("far.yaml", "objects:\n  - name: A\n    position: [0, 0, 250000]\n", 1, "far.yaml:3:22: /A: position: a number beyond what any level can use: 250000 (at most 100000 either way)")]
    [InlineData("fog.yaml", "settings: { fog: { colour: [0, 0, 0], start: 5, end: 1e30 } }\nobjects: []\n", 1, "fog.yaml:1:54: settings.fog.end: a number beyond what any level can use: 1e30")]
    [InlineData("nan.yaml", "settings: { ambient: [.nan, 0, 0] }\nobjects: []\n", 1, "nan.yaml:1:23: settings.ambient: a number beyond what any level can use: .nan")]
    [InlineData("wide.yaml", "objects:\n  - name: A\n    components:\n      - type: ProbeAll\n        fields: { Size: [1, 20000, 1] }\n", 1, "wide.yaml:5:29: /A: ProbeAll.Size: a size or scale beyond what any level can use")]
    public void AFileOutsideTheContentFolder_IsCheckedByWhatItIs_OrRefused(string name, string text, int exit, string expected)
    {
        using var content = Clean();
        // Placed beside the content root, not inside it, so the file cannot be recognised by its
        // folder.
        var folder = Path.Combine(Path.GetDirectoryName(content.Root)!, "designer");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name);
        File.WriteAllText(file, text);

        var output = new StringWriter();
        int code = ContentValidator.RunCommand(new[] { file }, output, content.Context());
        // Files outside the content folder are reported with their full path, which differs from
        // run to run. Cutting the folder off lets the expected text begin with the file name.
        var said = output.ToString().Replace(folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
        Assert.True(code == exit, said);
        Assert.Contains(expected, said, StringComparison.Ordinal);
        if (exit != 0) Assert.DoesNotContain("content is valid", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fixed seeds give the same bytes on each run, so a failure can be repeated. The three names
    /// show that neither a .yaml ending nor a missing one lets noise pass.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void RandomBytes_AreRefused_WhateverTheirName(int seed)
    {
        using var content = Clean();
        var folder = Path.Combine(Path.GetDirectoryName(content.Root)!, "designer");
        Directory.CreateDirectory(folder);
        var bytes = new byte[20_000];
        new Random(seed).NextBytes(bytes);
        foreach (var name in new[] { "noise.yaml", "noise.bin", "noise" })
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            var output = new StringWriter();
            Assert.Equal(1, ContentValidator.RunCommand(new[] { Path.Combine(folder, name) }, output, content.Context()));
            Assert.DoesNotContain("content is valid", output.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A null problem means the address is accepted. Having an allowed scheme is not enough: a web
    /// address also needs a host, a mailto needs a mail address, and trailing text after a space is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://ashgrove.example.org/", null)]
    [InlineData("http://ashgrove.example.org/news?x=1", null)]
    [InlineData("mailto:night@ashgrove.example.org", null)]
    [InlineData("", null)]
    [InlineData("file:///etc/passwd", "a link must be an absolute http, https or mailto address")]
    [InlineData("javascript:alert(1)", "a link must be an absolute http, https or mailto address")]
    [InlineData("/usr/bin/xterm", "a link must be an absolute http, https or mailto address")]
    [InlineData("ashgrove.example.org", "a link must be an absolute http, https or mailto address")]
    [InlineData("https:///nohost", "'https:///nohost'")]
    [InlineData("mailto:nobody", "has no mail address")]
    [InlineData("https://a.example.org/ --flag", "holds spaces or control characters")]
    public void LinkAddresses_AreAbsoluteHttpHttpsOrMailtoOnly(string address, string? problem)
    {
        using var content = Clean();
        content.Data("links", "type: ProbeNote\nfields:\n  strLink: \"" + address + "\"\n");
        var output = new StringWriter();
        int code = ContentValidator.RunCommand(new[] { "content/data/links.yaml" }, output, content.Context());
        if (problem == null) Assert.True(code == 0, output.ToString());
        else
        {
            Assert.Equal(1, code);
            // The value starts at column 12, after two spaces of indent, the eight characters of
            // the key with its colon, and one space.
            Assert.StartsWith("content/data/links.yaml:3:12: ProbeNote.strLink: ", output.ToString(), StringComparison.Ordinal);
            Assert.Contains(problem, output.ToString(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Clean's four files plus the sounds file at the root and the sway clip make six.
    /// </summary>
    [Fact]
    public void TheCount_IsTheFilesReallyChecked_RecipesIncluded()
    {
        using var content = Clean();
        // The recipe files a checker reads count as checked when a checker runs.
        content.Write("", "sounds", "creak: { kind: creak }\n");
        content.Write("clips", "sway", "length: 1\n");
        var root = content.Root;
        // This checker finds nothing wrong; it is registered so that a checker runs and the recipe
        // files enter the count.
        ContentValidator.RegisterChecker(r => Array.Empty<string>());
        var output = new StringWriter();
        Assert.Equal(0, ContentValidator.RunCommand(Array.Empty<string>(), output, content.Context()));
        Assert.Equal("content is valid (6 files)", output.ToString().Trim());

        // A text file in the content folder is not content: refused, not counted as passing.
        File.WriteAllText(Path.Combine(root, "README.md"), "# notes\n");
        output = new StringWriter();
        Assert.Equal(1, ContentValidator.RunCommand(new[] { Path.Combine(root, "README.md") }, output, content.Context()));
        Assert.Contains("README.md:1:1: not a scene, prefab or data file", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// One context serves the whole test, because sameness is checked against what its asset
    /// library has already loaded.
    /// </summary>
    [Fact]
    public void DataAsset_LoadsThroughTheAssetLibrary_OnceByName()
    {
        using var content = Clean();
        var context = content.Context();
        var note = context.Assets.Get<ProbeNote>("note_a")!;
        Assert.Equal("It is dark.", note.strNote);
        // note_a does not set this field, so 24 is the default from the type.
        Assert.Equal(24, note.intFontSize);
        // Clean writes no sound or piece files, so these references are checked by the name they
        // carry.
        Assert.Equal("door_open", note.sndNotePickup!.Name);
        Assert.Equal(new[] { "piece_0", "piece_1" }, note.Pieces.Select(p => p.Name));
        Assert.Same(note, context.Assets.Get<ProbeNote>("note_a"));
        Assert.Null(context.Assets.Get<ProbeNote>("note_zz"));
        // A boot scene does exist at that path, but the library takes plain names and gives null
        // for a path out of the data folder, just as for an unknown name.
        Assert.Null(context.Assets.Get<ProbeNote>("../scenes/boot"));
        Assert.Equal(new[] { "note_a" }, context.Assets.NamesOf(typeof(ProbeNote)));
    }
}
