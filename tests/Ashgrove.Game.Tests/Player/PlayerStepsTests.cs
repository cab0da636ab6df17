/*
 * Runs short play scripts against a live player and checks how their steps end. Yard lays out the
 * scene, and Script parses the text, registers the player steps and adds the result to the world
 * as a system, so it advances with the host. A test then runs the host until Finished is set and
 * reads Failed and Failure. Tests of the level steps call GameSteps.DeclareAll before their text
 * is parsed.
 */
using Ashgrove.Game.Shell;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Player;

public class PlayerStepsTests
{
    private static PlayScript Script(PlayerRig rig, string text)
    {
        var script = PlayScript.Parse(text, "test.script", out var problems);
        // Parse gives null for text it cannot read, so the problems become the assertion message
        // and a typing error in a test script is easy to find.
        Assert.True(script != null, string.Join("\n", problems));
        // Registered before the script joins the world, so its steps are known by the time it
        // first runs.
        PlayerSteps.Register(script!);
        rig.World.AddSystem(script!);
        return script!;
    }

    private static (PlayerRig Rig, KV_Player_Mobile Player) Yard(bool touch = false, bool mouseLook = false)
    {
        var rig = new PlayerRig();
        rig.Host.Input.TouchMode = touch;
        // Stored before the player is spawned, so the setting applies from the player's first
        // frame.
        if (mouseLook) Ashgrove.Platform.Storage.Prefs.SetInt(GameSettings.KeyMouseLook, 1);
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        // The crate fills x = 5.5 to 6.5, y = 0 to 1 and z = 7.5 to 8.5, and the lamp hangs behind
        // the player and above eye height. Later distances are worked out from these positions.
        rig.Block("Crate", new Vector3(6, 1, 8), Vector3.One, layer: Layers.Interaction);
        rig.Block("Lamp", new Vector3(-5, 4, -3), new Vector3(0.3f, 0.3f, 0.3f));
        rig.Host.Step(2);
        return (rig, player);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LookAt_TurnsTheViewUntilTheReticleRestsOnTheObject(bool touch, bool mouseLook)
    {
        var (rig, player) = Yard(touch, mouseLook);
        using var _ = rig;
        var start = player.Transform.Position;
        // The lamp comes first so that the view has to turn up and back, and then a long way round
        // and down to the crate.
        var script = Script(rig, "look-at Lamp\nlook-at Crate\n");
        Assert.True(rig.Host.RunUntil(() => script.Finished, 20f), "script did not finish");
        Assert.False(script.Failed, script.Failure);
        var ray = player.transCam!.GameObject.GetComponent<KV_PlayerRaycast>()!;
        var cam = player.transCam;
        // Casts its own ray along the view instead of believing the script: the first thing hit
        // must be the crate.
        Assert.True(Ashgrove.Platform.Physics.Physics.Raycast(cam.Position, cam.Forward, out var hit, 100f));
        Assert.Equal("Crate", hit.GameObject.Name);
        Assert.Equal(start, player.Transform.Position);    // turned, not moved
        Assert.False(rig.Host.Input.GetMouseButton(0));     // the button was let go
        Assert.NotNull(ray);
    }

    [Fact]
    public void WalkTo_WalksUpToTheObject()
    {
        var (rig, player) = Yard();
        using var _ = rig;
        var script = Script(rig, "walk-to Crate 1.5\n");
        Assert.True(rig.Host.RunUntil(() => script.Finished, 20f));
        Assert.False(script.Failed, script.Failure);
        var p = player.Transform.Position;
        // Measured over the ground from the middle of the crate's near face at z = 7.5, not from
        // its centre at z = 8.
        float d = new Vector2(p.X - 6, p.Z - 7.5f).Length();
        Assert.InRange(d, 1.0f, 1.6f);
        // Ten more frames would carry the player on if the script had left the key pressed.
        rig.Host.Step(10);
        Assert.Equal(p.X, player.Transform.Position.X, 2);   // the key was let go
    }

    [Fact]
    public void WalkTo_FailsWhenAWallStopsThePlayer()
    {
        var (rig, _) = Yard();
        using var __ = rig;
        // The wall fills z = 3.75 to 4.25 and runs from x = -12 to 18, so it cuts the straight way
        // to the crate and the player cannot slip past its end.
        rig.Block("Wall", new Vector3(3, 3, 4), new Vector3(30, 3, 0.5f));
        var script = Script(rig, "walk-to Crate 1\n");
        Assert.True(rig.Host.RunUntil(() => script.Finished, 20f));
        Assert.True(script.Failed);
        Assert.Contains("walk-to Crate: stuck at", script.Failure);
    }

    [Fact]
    public void LookAt_AnObjectThatIsNotThere_Fails()
    {
        var (rig, _) = Yard();
        using var __ = rig;
        var script = Script(rig, "look-at Nothing_Here\n");
        // The limit of 2 seconds shows that a missing object ends the script quickly instead of
        // being waited for.
        Assert.True(rig.Host.RunUntil(() => script.Finished, 2f));
        Assert.Contains("look-at Nothing_Here: no active object of that name", script.Failure);
    }

    /// <summary>The steps a level script checks with fail with a message that says what was found, never pass by default.</summary>
    [Theory]
    [InlineData("walk-into 0 3 5", "walk-into 0: reached it")]
    [InlineData("walk-into Crate 0.5", "walk-into Crate: nothing took the player over within 0.5 s")]
    [InlineData("use Crate KV_Door_FX.eDoorState OPENED 2", "still missing (Crate has no KV_Door_FX) after 2 s")]
    [InlineData("use Crate held Key_Shed 2", "still the player carries no inventory")]
    [InlineData("expect-near Crate 1", "units away")]
    [InlineData("expect-near 0 0 0.5\nexpect-near 6 8 0.5", "expect-near 6 8 0.5: the player is at")]
    [InlineData("expect-held Key_Shed", "expect-held Key_Shed: the player carries no inventory")]
    [InlineData("expect-value Crate Transform.Nothing 1", "Transform has no public Nothing")]
    [InlineData("expect-value Crate GameObject.Name Lamp", "it is Crate")]
    [InlineData("wait-value Crate GameObject.ActiveSelf False 0.2", "still True after 0.2 s")]
    [InlineData("wait-apart Crate Lamp 50 0.2", "still ")]
    public void LevelScriptSteps_FailWithWhatTheyFound(string text, string failure)
    {
        GameSteps.DeclareAll();
        var (rig, _) = Yard(mouseLook: true);
        using var __ = rig;
        var script = Script(rig, text.Replace("\\n", "\n", StringComparison.Ordinal) + "\n");
        Assert.True(rig.Host.RunUntil(() => script.Finished, 30f), "the script did not finish");
        Assert.True(script.Failed, "passed: " + text);
        Assert.Contains(failure, script.Failure);
    }

    [Fact]
    public void WalkToFront_EndsInFrontOfTheObject_AndExpectValueReadsWhatIsThere()
    {
        GameSteps.DeclareAll();
        var (rig, player) = Yard(mouseLook: true);
        using var _ = rig;
        var crate = rig.World.Find("Crate")!;
        // Turned half round, the crate faces -z. Two units in front of its centre at z = 8 is
        // therefore z = 6, the point that expect-near checks.
        crate.Transform.EulerAngles = new Vector3(0, 180, 0);
        // The bar separates accepted values, so the name Crate passes as the second of the two.
        var script = Script(rig, "walk-to-front Crate 2\nexpect-near 6 6 0.35\nexpect-value Crate GameObject.Name Lamp|Crate\nuse Crate GameObject.ActiveSelf True\n");
        Assert.True(rig.Host.RunUntil(() => script.Finished, 30f));
        Assert.False(script.Failed, script.Failure);
        var p = player.Transform.Position;
        // Repeats the expect-near check by hand, so that a step which passed by mistake would
        // still be caught.
        Assert.InRange(new Vector2(p.X - 6, p.Z - 6).Length(), 0f, 0.35f);
    }
}
