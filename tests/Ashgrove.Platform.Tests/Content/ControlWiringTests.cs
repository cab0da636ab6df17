/*
 * Loads small scenes written as YAML and checks that the messages listed under a control's onClick
 * or onValueChanged reach another object. Each handler of WiringProbe adds one line to Got, so a
 * test can compare the calls, their arguments and their order as a single list. One test works the
 * controls after the load; the other never touches its button and reads only the problems the load
 * gives back.
 */
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Receives what interface controls wired in content send.</summary>
public sealed class WiringProbe : Behaviour
{
    public List<string> Got { get; } = new();

    [Message]

    public void OnPressed() => Got.Add("pressed");
    [Message]
    public void OnPressedWith(int n) => Got.Add("pressed " + n);
    /// <summary>
    /// The invariant culture keeps 7.5 written with a point on a machine whose language uses a
    /// comma.
    /// </summary>
    [Message]
    public void OnLevel(float v) => Got.Add("level " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    [Message]
    public void OnSwitch(bool on) => Got.Add("switch " + on);
}

public class ControlWiringTests
{
    [Fact]
    public void ButtonsSlidersAndToggles_WiredInContent_SendTheirMessages_WithTheNewValue()
    {
        using var content = new TempContent();
        var (host, op) = ContentTestKit.Load(content, "wired",
            "objects:\n" +
            "  - name: Receiver\n" +
            "    components: [{ type: WiringProbe }]\n" +
            "  - name: Canvas\n" +
            "    components: [{ type: Canvas }]\n" +
            "    children:\n" +
            "      - name: Go\n" +
            "        components:\n" +
            "          - { type: Button, fields: { onClick: [{ target: /Receiver, message: OnPressed }, { target: /Receiver, message: OnPressedWith, arg: 3 }] } }\n" +
            "      - name: Level\n" +
            "        components:\n" +
            "          - { type: Slider, fields: { minValue: 0, maxValue: 10, value: 2, onValueChanged: [{ target: /Receiver, message: OnLevel }] } }\n" +
            "      - name: Switch\n" +
            "        components:\n" +
            "          - { type: Toggle, fields: { onValueChanged: [{ target: /Receiver, message: OnSwitch }] } }\n");
        // Declared after the temporary content, so the host is disposed first and the folder it
        // read from goes last.
        using var _ = host;
        Assert.False(op.Failed, op.Error);
        Assert.Empty(op.Problems);
        var probe = host.World.Find("Receiver")!.GetComponent<WiringProbe>()!;

        host.World.Find("Go")!.GetComponent<Button>()!.Press();
        // The new value lies inside 0 to 10 and differs from the 2 set in content. That starting
        // value sends nothing, since the list below has no "level 2".
        host.World.Find("Level")!.GetComponent<Slider>()!.Value = 7.5f;
        host.World.Find("Switch")!.GetComponent<Toggle>()!.IsOn = true;

        Assert.Equal(["pressed", "pressed 3", "level 7.5", "switch True"], probe.Got);
    }

    [Fact]
    public void AWiredMessageNobodyAnswers_IsAProblemWhereItStands()
    {
        using var content = new TempContent();
        var (host, op) = ContentTestKit.Load(content, "miswired",
            "objects:\n" +
            "  - name: Receiver\n" +
            "    components: [{ type: WiringProbe }]\n" +
            "  - name: Go\n" +
            "    components:\n" +
            "      - { type: Button, fields: { onClick: [{ target: /Receiver, message: OnPresed }] } }\n");
        using var _ = host;
        // The misspelled name is found by the load itself, before any press, and gives exactly one
        // problem.
        var p = Assert.Single(op.Problems);
        Assert.Contains("OnPresed", p.ToString());
        Assert.Contains("did you mean OnPressed", p.ToString());
    }
}
