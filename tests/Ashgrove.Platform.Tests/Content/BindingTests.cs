/*
 * Loads a small scene with one field of ProbeAll written in YAML and checks what the content
 * loader makes of it. SceneWith places the field at a fixed line and column, ContentTestKit.Load
 * writes and loads the scene, and ContentTestKit.Member turns the resulting field into text to
 * compare. Correct values must load without problems, while wrong ones must be reported at their
 * exact position and leave the field at its default. The last test checks that two objects with
 * the same YAML do not share the objects made from it.
 */
using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Every kind of designer-set field, written right and written wrong.</summary>
public class BindingTests
{
    // The field under test sits on line 6, starting at column 11.
    private static string SceneWith(string field, string value) =>
        "objects:\n" +
        "  - name: Root\n" +
        "    components:\n" +
        "      - type: ProbeAll\n" +
        "        fields:\n" +
        "          " + field + ": " + value + "\n" +
        "      - type: ProbeLight\n" +
        "    children:\n" +
        "      - name: Child\n" +
        "        components:\n" +
        "          - type: ProbeLight\n" +
        "        children:\n" +
        "          - name: Grandchild\n" +
        "  - name: Other\n" +
        "    children:\n" +
        "      - name: Leaf\n";

    /// <summary>
    /// Each row holds a field, its YAML text and the text Format gives for the loaded value. A path
    /// with a leading slash starts at the scene's roots, any other at the object that owns the
    /// component, so from Root "Child/Grandchild/.." is Root/Child. Layer names are combined as
    /// bits: [Player, Enemy] gives 2304, which is 2048 + 256. Three colour numbers imply an alpha
    /// of 1. A null for goList gives an empty list, not null.
    /// </summary>
    [Theory]
    [InlineData("intValue", "42", "42")]
    [InlineData("intValue", "-3", "-3")]
    [InlineData("longValue", "9000000000", "9000000000")]
    [InlineData("byteValue", "255", "255")]
    [InlineData("fValue", "2.5", "2.5")]
    [InlineData("fValue", "3", "3")]
    [InlineData("fValue", "-1e2", "-100")]
    [InlineData("dValue", "0.125", "0.125")]
    [InlineData("bValue", "true", "True")]
    [InlineData("strValue", "hello world", "hello world")]
    [InlineData("strValue", "\"123\"", "123")]
    [InlineData("strValue", "~", "null")]
    [InlineData("eMode", "DOUBLE", "DOUBLE")]
    [InlineData("eFlags", "[A, B]", "A, B")]
    [InlineData("vRange", "[1, 2]", "1,2")]
    [InlineData("vOffset", "[1, 2.5, -3]", "1,2.5,-3")]
    [InlineData("vQuad", "[1, 2, 3, 4]", "1,2,3,4")]
    [InlineData("qTurn", "[10, 90, 0]", "10,90,0")]
    [InlineData("colTint", "[1, 0.5, 0]", "1,0.5,0,1")]
    [InlineData("colTint", "[0, 0, 0, 0.5]", "0,0,0,0.5")]
    [InlineData("colTint", "\"#ff0000\"", "1,0,0,1")]
    [InlineData("lmTargets", "[Player, Enemy]", "2304")]
    [InlineData("lmTargets", "Interaction", "512")]
    [InlineData("layerMask", "[Default, IgnoreRays]", "5")]
    [InlineData("lmRaw", "6", "6")]
    [InlineData("goTarget", "/Other/Leaf", "Other/Leaf")]
    [InlineData("goTarget", "Child/Grandchild", "Root/Child/Grandchild")]
    [InlineData("goTarget", ".", "Root")]
    [InlineData("goTarget", "~", "null")]
    [InlineData("transTarget", "Child/Grandchild/..", "Root/Child")]
    [InlineData("lightTarget", "Child", "Root/Child (ProbeLight)")]
    [InlineData("lightTarget", ".", "Root (ProbeLight)")]
    [InlineData("anyBehaviour", "Child:ProbeLight", "Root/Child (ProbeLight)")]
    [InlineData("anyBehaviour", "\".:ProbeAll\"", "Root (ProbeAll)")]
    [InlineData("transPoints", "[Child, /Other/Leaf]", "[Root/Child, Other/Leaf]")]
    [InlineData("goList", "[/Other, Child/Grandchild]", "[Other, Root/Child/Grandchild]")]
    [InlineData("goList", "~", "[]")]
    [InlineData("fSteps", "[1, 2, 3]", "[1, 2, 3]")]
    [InlineData("vPoints", "[[0, 0, 0], [1, 1, 1]]", "[0,0,0, 1,1,1]")]
    [InlineData("cSettings", "{ intCount: 5 }", "{fSpeed=9 intCount=5 transTarget=null strLabel=default}")]
    [InlineData("cSettings", "{ transTarget: Child, strLabel: x }", "{fSpeed=9 intCount=3 transTarget=Root/Child strLabel=x}")]
    [InlineData("cEntries", "[{ goTarget: Child }, { strMessage: OnLightOn }]", "[{goTarget=Root/Child strMessage=OnActivate}, {goTarget=null strMessage=OnLightOn}]")]
    [InlineData("curve", "[[0, 0], [1, 10]]", "curve(0..10)")]
    [InlineData("curve", "[[0, 5, 0, 0], [1, 1, 0, 0]]", "curve(5..1)")]
    [InlineData("OnFire", "[{ target: Child, message: OnLightOn }, { target: ., message: OnProbe, arg: 4 }]", "[Root/Child.OnLightOn(null), Root.OnProbe(4)]")]
    [InlineData("OnFire", "[{ target: Child, message: OnLightSay, arg: \"hi\" }]", "[Root/Child.OnLightSay(hi)]")]
    [InlineData("material", "wood_door", "wood_door")]
    [InlineData("sndOpen", "door_open", "door_open")]
    [InlineData("acSounds", "[door_open, door_close]", "[door_open, door_close]")]
    [InlineData("sprite", "piece_0", "piece_0")]
    [InlineData("size", "[2, 3, 4]", "2,3,4")]
    [InlineData("Size", "[5, 5, 5]", "5,5,5")]
    [InlineData("fOptional", "4", "4")]
    [InlineData("fOptional", "~", "null")]
    [InlineData("enabled", "false", "False")]
    public void Field_WrittenRight_IsSet(string field, string value, string expected)
    {
        using var content = new TempContent();
        // Fields left out of a nested record keep what the owner's initializer gave them: {
        // intCount: 5 } leaves fSpeed at the 9 set in ProbeAll, not the 2 that cProbeSettings
        // declares. List entries have no such starting value, so a new cProbeEntry begins with its
        // class defaults and keeps OnActivate unless told otherwise.
        var (host, op) = ContentTestKit.Load(content, "probe", SceneWith(field, value));
        using (host)
        {
            // Turned into text first, so a failing assertion prints the messages themselves.
            Assert.Empty(op.Problems.Select(p => p.ToString()));
            var probe = host.World.FindByPath("Root")!.GetComponent<ProbeAll>()!;
            // The value is read back by the name used in the YAML. For "size", which is neither a
            // field nor a property, Member falls back to the property Size.
            Assert.Equal(expected, ContentTestKit.Member(probe, field));
        }
    }

    /// <summary>
    /// The offset points at the piece that is wrong, not just at the value. In "[1, a, 3]" the
    /// letter is the fifth character, so its offset is 4. An unknown or read-only field is reported
    /// at its key, so the offset takes back the name and the two characters after it: -7 for fNope,
    /// -8 for fVlaue, -11 for fixedList. The unquoted "#ff0000" is a comment to YAML, so the value
    /// is empty and the problem sits one column before where it would have begun.
    /// </summary>
    [Theory]
    // offset: from the value's column (negative: at the key)
    [InlineData("intValue", "1.5", 0, "expected a whole number, got \"1.5\"")]
    [InlineData("intValue", "99999999999", 0, "is out of range for Int32")]
    [InlineData("byteValue", "-1", 0, "is out of range for Byte")]
    [InlineData("fValue", "fast", 0, "expected a number, got \"fast\"")]
    [InlineData("fValue", "\"2\"", 0, "expected a number, got \"2\"")]
    [InlineData("fValue", ".inf", 0, "expected a number")]
    [InlineData("fValue", "[1]", 0, "expected a number, got a list")]
    [InlineData("bValue", "yes", 0, "expected true or false, got \"yes\" (write true or false)")]
    [InlineData("bValue", "off", 0, "expected true or false, got \"off\" (write true or false)")]
    [InlineData("bValue", "True", 0, "expected true or false, got \"True\"")]
    [InlineData("bValue", "1", 0, "expected true or false")]
    [InlineData("strValue", "[a]", 0, "expected text, got a list")]
    [InlineData("eMode", "TRIPLE", 0, "expected one of SINGLE, DOUBLE, got \"TRIPLE\"")]
    [InlineData("eMode", "single", 0, "(did you mean SINGLE?)")]
    [InlineData("eMode", "1", 0, "expected one of SINGLE, DOUBLE")]
    [InlineData("vOffset", "[1, 2]", 0, "expected 3 numbers [x, y, z], got 2 values")]
    [InlineData("vOffset", "[1, a, 3]", 4, "expected a number, got \"a\"")]
    [InlineData("qTurn", "[0, 90]", 0, "expected 3 numbers [pitch, yaw, roll] in degrees")]
    [InlineData("colTint", "#ff0000", -1, "a hex colour needs quotes")]
    [InlineData("colTint", "\"#ff00\"", 0, "expected a colour")]
    [InlineData("colTint", "[1, 1]", 0, "expected a colour")]
    [InlineData("lmTargets", "[Player, Ghosts]", 9, "unknown layer 'Ghosts'")]
    [InlineData("layerMask", "Playr", 0, "unknown layer 'Playr' (did you mean Player?)")]
    [InlineData("goTarget", "/Nowhere", 0, "unresolved reference '/Nowhere': the scene has no root object 'Nowhere'")]
    [InlineData("goTarget", "Child/Missing", 0, "unresolved reference 'Child/Missing': '/Root/Child' has no child 'Missing'")]
    [InlineData("goTarget", "Child//Grandchild", 0, "is not a path")]
    [InlineData("goTarget", "Child:ProbeLight", 0, "names a component, but the field holds an object")]
    [InlineData("transTarget", "..", 0, "'..' goes above the root object '/Root'")]
    [InlineData("lightTarget", "Child/Grandchild", 0, "'/Root/Child/Grandchild' has no ProbeLight")]
    [InlineData("anyBehaviour", "Child:Nope", 0, "unknown component type 'Nope'")]
    [InlineData("lightTarget", "Child:ProbeAll", 0, "ProbeAll is not a ProbeLight")]
    [InlineData("transPoints", "Child", 0, "expected a list, got \"Child\"")]
    [InlineData("transPoints", "[Child, Nope]", 8, "has no child 'Nope'")]
    [InlineData("cSettings", "5", 0, "expected a map of the fields of cProbeSettings")]
    [InlineData("cSettings", "{ fSpede: 1 }", 2, "unknown field of cProbeSettings (did you mean fSpeed?)")]
    [InlineData("cSettings", "{ fSpeed: quick }", 10, "expected a number, got \"quick\"")]
    [InlineData("curve", "[[0]]", 1, "expected a key [time, value] or [time, value, in, out]")]
    [InlineData("curve", "5", 0, "expected a curve")]
    [InlineData("material", "missing_mat", 0, "no Material named 'missing_mat'")]
    [InlineData("material", "wood_dor", 0, "(did you mean wood_door?)")]
    [InlineData("material", "../etc/passwd", 0, "is not an asset name")]
    [InlineData("note", "nowhere", 0, "no ProbeNote named 'nowhere'")]
    [InlineData("fNope", "1", -7, "unknown field of ProbeAll")]
    [InlineData("fVlaue", "1", -8, "(did you mean fValue?)")]
    [InlineData("fixedList", "[1]", -11, "the field is read-only")]
    [InlineData("table", "{ a: 1 }", 0, "fields of type Dictionary")]
    [InlineData("goTemplate", "prefab:nothing", 0, "no prefab named 'nothing'")]
    [InlineData("goTemplate", "\"prefab:../x\"", 0, "is not a prefab name")]
    [InlineData("OnFire", "[{ target: Child, message: OnLightOf }]", 27, "no behaviour on '/Root/Child' answers 'OnLightOf' (did you mean OnLightOn?)")]
    [InlineData("OnFire", "[{ target: Child, message: Awake }]", 27, "no behaviour on '/Root/Child' answers 'Awake'")]
    [InlineData("OnFire", "[{ target: Child }]", 1, "an action needs a message name")]
    [InlineData("OnFire", "[{ target: Child, message: OnLightPrivateStep }]", 27, "no behaviour on '/Root/Child' answers 'OnLightPrivateStep'")]
    [InlineData("OnFire", "[{ message: OnLightOf }]", 12, "no behaviour receives 'OnLightOf' as a message (receivers are marked [Message]) (did you mean OnLightOn?)")]
    [InlineData("cEntries", "[{ goTarget: Child, strMessage: OnLightPrivateStep }]", 32, "no behaviour on '/Root/Child' answers 'OnLightPrivateStep'")]
    [InlineData("cEntries", "[{ strMessage: OnNobodyHears }]", 15, "no behaviour receives 'OnNobodyHears' as a message")]
    [InlineData("OnFire", "[{ target: Nope, message: OnLightOn }]", 11, "has no child 'Nope'")]
    [InlineData("vRange", "!!float 1", 0, "tags (tag:yaml.org,2002:float) are not allowed")]
    [InlineData("fValue", "!Ashgrove.Platform.Scene.GameObject 1", 0, "tags (!Ashgrove.Platform.Scene.GameObject) are not allowed")]
    public void Field_WrittenWrong_IsReportedWhereItIs_AndKeepsItsDefault(string field, string value, int offset, string fragment)
    {
        using var content = new TempContent();
        // Message names are checked in two ways, and the rows expect different texts. With a
        // target, the message must be answered by a behaviour on that object. Without one, some
        // behaviour type must receive it. OnLightPrivateStep is a public method but lacks
        // [Message], so it is refused just like a misspelt name.
        var (host, op) = ContentTestKit.Load(content, "probe", SceneWith(field, value));
        using (host)
        {
            // Column 11 is where the key starts, counted from 1, and 2 covers the colon and the
            // space. For vOffset with offset 4 this gives 11 + 7 + 2 + 4 = 24.
            int column = 11 + field.Length + 2 + offset;
            var lines = op.Problems.Select(p => p.ToString()).ToList();
            // Problems the file reader finds (tags) come before any object is known.
            var prefix = "content/scenes/probe.yaml:6:" + column + ": " + (fragment.StartsWith("tags", StringComparison.Ordinal) ? "" : "/Root: ");
            // One matching problem is enough, so a value that raises several still passes. The
            // position must match exactly through the prefix, while the message need only contain
            // the fragment.
            Assert.True(lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal)),
                "expected '" + prefix + "…" + fragment + "' in:\n" + string.Join("\n", lines));
            // A bad field is a problem but not a failure: the load goes on, and the object and its
            // component still exist for the checks below.
            Assert.False(op.Failed);
            var probe = host.World.FindByPath("Root")!.GetComponent<ProbeAll>()!;
            // These two names are misspelt on purpose and do not exist on ProbeAll. Member would
            // return the same "no member" text for both objects and the comparison would prove
            // nothing, so the real field fValue is checked instead.
            var member = field == "fVlaue" || field == "fNope" ? "fValue" : field;
            // A newly constructed ProbeAll supplies the expected default, so changed initializers
            // need no change here. This also shows that a value is dropped as a whole: "[Child,
            // Nope]" leaves transPoints empty rather than holding the one reference that did
            // resolve.
            Assert.Equal(ContentTestKit.Member(new ProbeAll(), member), ContentTestKit.Member(probe, member));
            // The problem reached the log too, as the same line.
            Assert.Contains(lines[0], host.Logs);
        }
    }

    /// <summary>
    /// Guards against one parsed or cached value being handed to several objects, where changing
    /// A's settings at run time would also change B's.
    /// </summary>
    [Fact]
    public void Records_AndLists_AreMadeFreshForEachObject()
    {
        using var content = new TempContent();
        // Both objects carry identical field text, the case in which sharing would be most
        // tempting. It covers a record, an array and a curve.
        var yaml = "objects:\n" +
                   "  - name: A\n    components:\n      - type: ProbeAll\n        fields: { cSettings: { intCount: 1 }, fSteps: [1], curve: [[0, 1]] }\n" +
                   "  - name: B\n    components:\n      - type: ProbeAll\n        fields: { cSettings: { intCount: 1 }, fSteps: [1], curve: [[0, 1]] }\n";
        var (host, op) = ContentTestKit.Load(content, "fresh", yaml);
        using (host)
        {
            // Checked first, because a field that failed to load would keep its initializer's
            // value, and the comparisons below would then say nothing about loaded ones.
            Assert.Empty(op.Problems);
            var a = host.World.FindByPath("A")!.GetComponent<ProbeAll>()!;
            var b = host.World.FindByPath("B")!.GetComponent<ProbeAll>()!;
            // Equal content is expected here, so the checks compare references and not values.
            Assert.NotSame(a.cSettings, b.cSettings);
            Assert.NotSame(a.fSteps, b.fSteps);
            Assert.NotSame(a.curve, b.curve);
        }
    }
}
