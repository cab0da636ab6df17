/*
 * Checks from three sides which messages level data may send. The registry is asked for its marks,
 * the validator is run over a small scene that wires a button to a shell step, and an ActionList
 * built in code sends the same step to a live UIMain. The last two share one test, so a step has
 * to be refused both when the file is checked and when the message is delivered.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;

namespace Ashgrove.Game.Tests.Content;

/// <summary>Level data reaches the shell's buttons and the world's receivers, never the shell's own steps.</summary>
public class MessageReceiverContentTests
{
    [Theory]
    [InlineData("EnterStartLevel", false)]
    [InlineData("StartUp", false)]
    [InlineData("LevelLoadFailed", false)]
    [InlineData("ButtonMenuNewGame", true)]
    [InlineData("ButtonMenuContinue", true)]
    [InlineData("OnVolumeChange", true)]
    [InlineData("OnActivate", true)]
    [InlineData("OnSlamAndLockDoor", true)]
    [InlineData("PlayFootStep", true)]
    public void OnlyTheGamesReceivers_AreMarkedForLevelData(string name, bool marked)
    {
        // The marks are read from the shared default registry, so the game's content is installed
        // before it is asked.
        GameContent.Install();
        Assert.Equal(marked, TypeRegistry.Default.IsMarkedMessage(name));
    }

    [Theory]
    [InlineData("EnterStartLevel", "agr_menu")]
    [InlineData("StartUp", null)]
    [InlineData("LevelLoadFailed", "agr_beach")]
    public void AButtonWiredToAShellStep_IsRefusedByValidate_AndDoesNothingWhenPressed(string step, string? arg)
    {
        var dir = Directory.CreateTempSubdirectory("ashgrove-wiring-").FullName;
        try
        {
            var root = Path.Combine(dir, "content");
            foreach (var f in new[] { "scenes", "prefabs", "data" }) Directory.CreateDirectory(Path.Combine(root, f));
            // With a null argument the arg key is left out altogether: StartUp is written as
            // "message: StartUp }".
            var argText = arg == null ? "" : ", arg: " + arg;
            File.WriteAllText(Path.Combine(root, "scenes", "agr_wired.yaml"),
                "objects:\n" +
                "  - name: Canvas\n" +
                "    components:\n" +
                "      - type: UIMain\n" +
                "  - name: Sign\n" +
                "    components:\n" +
                "      - type: UI_Click\n" +
                "        fields:\n" +
                "          OnClick: [{ target: /Canvas, message: " + step + argText + " }]\n");
            var output = new StringWriter();
            Assert.Equal(1, ContentValidator.RunCommand(new[] { Path.Combine(root, "scenes", "agr_wired.yaml") }, output, GameContent.CreateContext(root)));
            // 9:49 is the line and column where the step's name begins: the OnClick line is the
            // ninth, and 48 characters of indent, target and key come before the name. A change to
            // the layout of the scene text above moves these numbers.
            Assert.Contains("agr_wired.yaml:9:49: /Sign: UI_Click.OnClick[0].message: no behaviour on '/Canvas' answers '" + step + "'", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }

        // Wired from code all the same (an old save, a hand-made list): the step never starts.
        using var host = new HeadlessHost();
        var canvas = host.Create("Canvas");
        var shell = canvas.AddComponent<UIMain>();
        var list = new ActionList();
        list.Add(canvas, step, arg);
        // Counted after UIMain is added, so sequences it may already have running do not matter;
        // only one started by Invoke would change the number.
        int running = host.World.Sequences.Count;
        list.Invoke();
        Assert.Contains(host.Logs, l => l.Contains("'" + step + "' from level data to 'Canvas' was not delivered: UIMain." + step + " is not a message receiver", StringComparison.Ordinal));
        Assert.Equal(running, host.World.Sequences.Count);
        Assert.NotNull(shell);
    }
}
