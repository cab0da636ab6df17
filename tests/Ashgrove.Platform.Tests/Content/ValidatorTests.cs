using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>`Ashgrove validate`: every file checked, one line per problem, the exit code.</summary>
public class ValidatorTests
{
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
        Assert.True(code == 0, output.ToString());
        Assert.Equal("content is valid (4 files)", output.ToString().Trim());
    }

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
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(1, code);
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
        ContentValidator.RegisterChecker(r => r == root ? new[] { "content/sounds/creak.yaml:1:7: unknown sound kind 'creak'" } : Array.Empty<string>());

        var output = new StringWriter();
        Assert.Equal(0, ContentValidator.RunCommand(new[] { "content/scenes/agr_street.yaml" }, output, content.Context()));
        Assert.Equal("content is valid (1 files)", output.ToString().Trim());

        output = new StringWriter();
        Assert.Equal(1, ContentValidator.RunCommand(new[] { Path.Combine(root, "scenes", "agr_bad.yaml"), "sounds/creak.yaml", "scenes/nope.yaml" }, output, content.Context()));
        Assert.Equal(new[]
        {
            "content/scenes/agr_bad.yaml:3:13: /X: active: expected true or false, got \"on\" (write true or false)",
            "scenes/nope.yaml:1:1: no such file",
            "content/sounds/creak.yaml:1:7: unknown sound kind 'creak'",
        }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));

        output = new StringWriter();
        Assert.Equal(1, ContentValidator.RunCommand(Array.Empty<string>(), output, content.Context()));
        Assert.Contains("content/sounds/creak.yaml:1:7: unknown sound kind 'creak'", output.ToString());
    }

    [Fact]
    public void DataAsset_LoadsThroughTheAssetLibrary_OnceByName()
    {
        using var content = Clean();
        var context = content.Context();
        var note = context.Assets.Get<ProbeNote>("note_a")!;
        Assert.Equal("It is dark.", note.strNote);
        Assert.Equal(24, note.intFontSize);
        Assert.Equal("door_open", note.sndNotePickup!.Name);
        Assert.Equal(new[] { "piece_0", "piece_1" }, note.Pieces.Select(p => p.Name));
        Assert.Same(note, context.Assets.Get<ProbeNote>("note_a"));
        Assert.Null(context.Assets.Get<ProbeNote>("note_zz"));
        Assert.Null(context.Assets.Get<ProbeNote>("../scenes/boot"));
        Assert.Equal(new[] { "note_a" }, context.Assets.NamesOf(typeof(ProbeNote)));
    }
}
