/*
 * Writes prefabs and scenes into a temporary content folder, loads them into a headless host and
 * compares the objects made, or the problems reported, with what the text asks for. Most tests
 * start from WithDoor, whose door prefab supplies the numbers that the assertions tell apart from
 * overridden ones. The tests go from good overrides through stale ones, unknown names and a prefab
 * loop to templates and references that lead out of the prefab. Expected problems carry a line and
 * column, so changing the layout of a YAML string here also means changing those numbers.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Prefab instances: the prefab's shape, changed only where the instance says.</summary>
public class PrefabTests
{
    /// <summary>
    /// The tests rely on these values: fValue 2, intCount 4 and the leaf at (0.5, 1, 0). Targets
    /// are written as paths from the object that holds the component, so Hinge/Leaf names the
    /// leaf's ProbeLight and not the one on the door itself.
    /// </summary>
    private const string DoorPrefab =
        "root:\n" +
        "  name: Door\n" +
        "  layer: Interaction\n" +
        "  components:\n" +
        "    - type: ProbeAll\n" +
        "      fields: { fValue: 2, transTarget: Hinge, cSettings: { intCount: 4 }, lightTarget: Hinge/Leaf }\n" +
        "    - type: ProbeLight\n" +
        "  children:\n" +
        "    - name: Hinge\n" +
        "      children:\n" +
        "        - name: Leaf\n" +
        "          position: [0.5, 1, 0]\n" +
        "          components:\n" +
        "            - type: ProbeLight\n";

    /// <summary>
    /// Adds a second prefab that places the door inside itself with an fValue of 8, for the nested
    /// cases. The caller owns the returned folder and disposes it.
    /// </summary>
    private static TempContent WithDoor()
    {
        var content = new TempContent();
        content.Prefab("door_probe", DoorPrefab);
        content.Prefab("shed_probe",
            "root:\n" +
            "  name: Shed\n" +
            "  children:\n" +
            "    - name: Door_Shed\n" +
            "      prefab: door_probe\n" +
            "      position: [0, 0, 2]\n" +
            "      overrides:\n" +
            "        ProbeAll: { fValue: 8 }\n");
        return content;
    }

    [Fact]
    public void Instance_TakesItsOverrides_AndLeavesThePrefabShapeElsewhere()
    {
        using var content = WithDoor();
        // Door_A uses each kind of override at once, and Door_B uses none, which shows whether
        // anything leaked from the first instance. The third object gives no name, so it takes
        // Shed from the prefab's root.
        var (host, op) = ContentTestKit.Load(content, "street",
            "objects:\n" +
            "  - name: Door_A\n" +
            "    prefab: door_probe\n" +
            "    position: [12, 0, 4]\n" +
            "    rotation: [0, 90, 0]\n" +
            "    overrides:\n" +
            "      ProbeAll: { fValue: 5, cSettings: { strLabel: shed } }\n" +
            "      remove: [ProbeLight]\n" +
            "      add:\n" +
            "        - type: AwakeRecorder\n" +
            "          fields: { fSpeed: 3, transTarget: Hinge/Leaf }\n" +
            "      children:\n" +
            "        Hinge/Leaf:\n" +
            "          position: [1, 1, 0]\n" +
            "          ProbeLight: { bOn: true }\n" +
            "      addChildren:\n" +
            "        - name: Extra\n" +
            "  - name: Door_B\n" +
            "    prefab: door_probe\n" +
            "  - prefab: shed_probe\n" +
            "    overrides:\n" +
            "      children:\n" +
            "        Door_Shed/Hinge/Leaf: { ProbeLight: { bOn: true } }\n");
        using (host)
        {
            // Turned into text first, so that a failure prints the problems themselves.
            Assert.Empty(op.Problems.Select(p => p.ToString()));
            var a = host.World.FindByPath("Door_A")!;
            Assert.Equal(new Vector3(12, 0, 4), a.Transform.LocalPosition);
            // Compared to three decimals, because the angle is set in degrees, held as a rotation
            // and turned back.
            Assert.Equal(90f, Rotations.ToEuler(a.Transform.LocalRotation).Y, 3);
            Assert.Equal(Layers.Interaction, a.Layer);
            var probe = a.GetComponent<ProbeAll>()!;
            Assert.Equal(5f, probe.fValue);
            Assert.Equal(4, probe.cSettings.intCount);        // from the prefab
            Assert.Equal("shed", probe.cSettings.strLabel);   // merged in by the instance
            // The prefab says only Hinge; each instance must find the hinge below itself, here
            // Door_A and further down Door_B.
            Assert.Equal("Door_A/Hinge", probe.transTarget!.GameObject.Path);
            Assert.Same(a.Transform.Find("Hinge/Leaf")!.GameObject.GetComponent<ProbeLight>(), probe.lightTarget);
            Assert.Null(a.GetComponent<ProbeLight>());
            // What the added component noted is compared, not its fields, so the speed and the
            // target must have been set by the time it noted them.
            var recorder = a.GetComponent<AwakeRecorder>()!;
            Assert.Equal(3f, recorder.SeenSpeed);
            Assert.Equal("Door_A/Hinge/Leaf", recorder.SeenTarget);
            var leaf = a.Transform.Find("Hinge/Leaf")!;
            Assert.Equal(new Vector3(1, 1, 0), leaf.LocalPosition);
            Assert.True(leaf.GameObject.GetComponent<ProbeLight>()!.bOn);
            Assert.NotNull(a.Transform.Find("Extra"));

            var b = host.World.FindByPath("Door_B")!;
            // Still the prefab's own values: Door_A's changes to the number, the removed light and
            // the moved leaf must not reach the shared prefab.
            Assert.Equal(2f, b.GetComponent<ProbeAll>()!.fValue);
            Assert.NotNull(b.GetComponent<ProbeLight>());
            Assert.Equal(new Vector3(0.5f, 1, 0), b.Transform.Find("Hinge/Leaf")!.LocalPosition);
            Assert.False(b.Transform.Find("Hinge/Leaf")!.GameObject.GetComponent<ProbeLight>()!.bOn);
            Assert.Equal("Door_B/Hinge", b.GetComponent<ProbeAll>()!.transTarget!.GameObject.Path);

            // A prefab inside a prefab: its own override, then the outer instance's.
            var shedDoor = host.World.FindByPath("Shed/Door_Shed")!;
            // The door prefab says 2 and the shed's override says 8. The scene changes only the
            // leaf of this door, so 8 stands.
            Assert.Equal(8f, shedDoor.GetComponent<ProbeAll>()!.fValue);
            Assert.Equal(new Vector3(0, 0, 2), shedDoor.Transform.LocalPosition);
            // The scene reaches this light by a path that passes through the inner prefab,
            // Door_Shed/Hinge/Leaf.
            Assert.True(shedDoor.Transform.Find("Hinge/Leaf")!.GameObject.GetComponent<ProbeLight>()!.bOn);
        }
    }

    [Theory]
    [InlineData("      ProbeAll: { fOld: 1 }\n", 6, 19, "ProbeAll.fOld: stale override: ProbeAll has no such field")]
    [InlineData("      ProbeAll: { fVaule: 1 }\n", 6, 19, "stale override: ProbeAll has no such field (did you mean fValue?)")]
    [InlineData("      AwakeRecorder: { fSpeed: 1 }\n", 6, 7, "stale override: the prefab 'door_probe' has no AwakeRecorder component (add one under add:)")]
    [InlineData("      remove: [AwakeRecorder]\n", 6, 16, "stale override: the prefab 'door_probe' has no AwakeRecorder component to remove")]
    [InlineData("      children: { Hinge/Leef: { position: [0, 0, 0] } }\n", 6, 19, "stale override: the prefab 'door_probe' has no child 'Hinge/Leef' (did you mean Leaf?)")]
    [InlineData("      children: { Handle: { ProbeLight: { bOn: true } } }\n", 6, 19, "stale override: the prefab 'door_probe' has no child 'Handle'")]
    [InlineData("      children: { Hinge: { ProbeLight: { bOn: true } } }\n", 6, 28, "stale override: the prefab 'door_probe' has no ProbeLight component")]
    [InlineData("      Nonsense: 1\n", 6, 7, "unknown override 'Nonsense'")]
    [InlineData("      ProbeAll: { fValue: slow }\n", 6, 27, "ProbeAll.fValue: expected a number, got \"slow\"")]
    public void StaleOrBadOverride_IsReportedAtTheOverride(string overrideLine, int line, int column, string fragment)
    {
        using var content = WithDoor();
        var (host, op) = ContentTestKit.Load(content, "street",
            "objects:\n" +
            "  - name: Door_A\n" +
            "    prefab: door_probe\n" +
            "    position: [1, 0, 0]\n" +
            "    overrides:\n" +
            overrideLine);
        using (host)
        {
            var lines = op.Problems.Select(p => p.ToString()).ToList();
            // The object path is that of the instance, /Door_A, even when the override speaks of a
            // child.
            var prefix = "content/scenes/street.yaml:" + line + ":" + column + ": /Door_A";
            // One matching line is enough, and both halves must be in the same line; on failure
            // the message lists everything reported.
            Assert.True(lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal)),
                "expected '" + prefix + "…" + fragment + "' in:\n" + string.Join("\n", lines));
            // The rest of the instance is still made from the prefab; a bad value leaves its field at the class default.
            var door = host.World.FindByPath("Door_A")!;
            Assert.Equal(new Vector3(1, 0, 0), door.Transform.LocalPosition);
            // Only the row with slow expects 1.5; the prefab's 2 does not come back once an
            // override has named the field.
            Assert.Equal(overrideLine.Contains("slow", StringComparison.Ordinal) ? 1.5f : 2f, door.GetComponent<ProbeAll>()!.fValue);
            Assert.NotNull(door.Transform.Find("Hinge/Leaf"));
        }
    }

    /// <summary>
    /// The first name is well formed but missing and gets a suggestion. The second is a path and is
    /// refused for its form, with a message of its own.
    /// </summary>
    [Theory]
    [InlineData("door_prob", "no prefab named 'door_prob' (did you mean door_probe?)")]
    [InlineData("../scenes/street", "is not a prefab name")]
    public void UnknownPrefab_IsReported_AndTheInstanceStaysAsAnEmptyObject(string name, string fragment)
    {
        using var content = WithDoor();
        var (host, op) = ContentTestKit.Load(content, "street",
            "objects:\n  - name: Door_A\n    prefab: \"" + name + "\"\n    position: [3, 0, 0]\n");
        using (host)
        {
            var problem = Assert.Single(op.Problems);
            // Column 13 is the opening quote of the name, after four spaces, the key, its colon
            // and a space.
            Assert.StartsWith("content/scenes/street.yaml:3:13: /Door_A: prefab: ", problem.ToString());
            Assert.Contains(fragment, problem.Message);
            // The position comes from the instance's own entry, so it survives without a prefab.
            Assert.Equal(new Vector3(3, 0, 0), host.World.FindByPath("Door_A")!.Transform.LocalPosition);
        }
    }

    [Fact]
    public void PrefabThatContainsItself_IsReported_NotExpandedForever()
    {
        using var content = new TempContent();
        content.Prefab("loop_a", "root:\n  name: A\n  children:\n    - prefab: loop_b\n");
        content.Prefab("loop_b", "root:\n  name: B\n  children:\n    - prefab: loop_a\n");
        var (host, op) = ContentTestKit.Load(content, "loop", "objects:\n  - prefab: loop_a\n");
        using (host)
        {
            var line = Assert.Single(op.Problems).ToString();
            Assert.StartsWith("content/prefabs/loop_b.yaml:4:15: ", line);
            Assert.Contains("the prefab 'loop_a' contains itself (loop_a → loop_b → loop_a)", line);
            // Expansion goes on up to the repeated name, so A and the B inside it are still made.
            Assert.NotNull(host.World.FindByPath("A/B"));
        }
    }

    [Fact]
    public void TemplateField_IsMadeOutsideTheWorld_AndInstantiatesWithItsOwnReferences()
    {
        using var content = WithDoor();
        content.Prefab("lamp_off", "root:\n  name: Lamp\n  components:\n    - type: ProbeLight\n      fields: { enabled: false }\n");
        // Two components of one object name the same prefab, to show that they share its template;
        // the lamp covers a component that is disabled from the start.
        var (host, op) = ContentTestKit.Load(content, "spawn",
            "objects:\n  - name: Spawner\n    components:\n      - type: AwakeRecorder\n        fields: { goTemplate: prefab:door_probe }\n" +

            "      - type: ProbeAll\n        fields: { goTemplate: prefab:door_probe }\n" +
            "  - name: LampSpawner\n    components:\n      - type: ProbeAll\n        fields: { goTemplate: prefab:lamp_off }\n");
        using (host)
        {
            Assert.Empty(op.Problems);
            var spawner = host.World.FindByPath("Spawner")!;
            var template = spawner.GetComponent<AwakeRecorder>()!.goTemplate!;
            Assert.True(spawner.GetComponent<AwakeRecorder>()!.SeenTemplate);
            // The template belongs to no world, which is why no object named Door turns up among
            // the world's objects below.
            Assert.Null(template.WorldOrNull);
            Assert.Same(template, spawner.GetComponent<ProbeAll>()!.goTemplate); // one template per prefab
            Assert.DoesNotContain(host.World.Objects, o => o.Name == "Door");

            // A template's component may start disabled; so does each copy.
            var lampTemplate = host.World.FindByPath("LampSpawner")!.GetComponent<ProbeAll>()!.goTemplate!;
            Assert.False(lampTemplate.GetComponent<ProbeLight>()!.Enabled);
            Assert.False(host.World.Instantiate(lampTemplate).GetComponent<ProbeLight>()!.Enabled);

            var copy = host.World.Instantiate(template);
            var probe = copy.GetComponent<ProbeAll>()!;
            // The copy's references must lead to its own hinge and leaf; pointing back into the
            // template would fail here.
            Assert.Same(copy.Transform.Find("Hinge"), probe.transTarget);
            Assert.Same(copy.Transform.Find("Hinge/Leaf")!.GameObject.GetComponent<ProbeLight>(), probe.lightTarget);
        }
    }

    [Fact]
    public void PrefabNamingWhatIsAboveIt_ValidatesAlone_AndResolvesWhereItIsPlaced()
    {
        // Both targets lie outside the prefab: the object above it, and an object named from the
        // scene's root. Neither can be judged from the prefab's file alone, so checking that file
        // must stay silent.
        using var content = new TempContent();
        content.Prefab("handle", "root:\n  name: Handle\n  components:\n    - type: ProbeAll\n      fields: { goTarget: .., transTarget: /Street }\n");
        content.Scene("street", "objects:\n  - name: Street\n    children:\n      - prefab: handle\n  - prefab: handle\n");
        var validator = new Ashgrove.Platform.Content.ContentValidator(content.Context());
        Assert.Empty(validator.ValidateFile(Path.Combine(content.Root, "prefabs", "handle.yaml")));
        // The scene places the handle twice. Below Street both targets are found. At the root
        // /Street still resolves, but '..' has nowhere to go, so exactly one problem is left,
        // located in the prefab where the reference is written.
        var lines = validator.ValidateFile(Path.Combine(content.Root, "scenes", "street.yaml")).Select(p => p.ToString()).ToList();
        // Placed at the scene's root there is nothing above it.
        Assert.Equal(new[] { "content/prefabs/handle.yaml:5:27: /Handle: ProbeAll.goTarget: unresolved reference '..': '..' goes above the root object '/Handle'" }, lines);

        var (host, op) = ContentTestKit.Load(content, "street", File.ReadAllText(Path.Combine(content.Root, "scenes", "street.yaml")));
        using (host)
        {
            // The copy below Street is the one whose two targets both lead to Street, one as an
            // object and one as its transform.
            var probe = host.World.FindByPath("Street/Handle")!.GetComponent<ProbeAll>()!;
            Assert.Same(host.World.FindByPath("Street"), probe.goTarget);
            Assert.Same(host.World.FindByPath("Street")!.Transform, probe.transTarget);
        }
    }
}
