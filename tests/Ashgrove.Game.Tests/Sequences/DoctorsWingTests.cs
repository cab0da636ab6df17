/*
 * Tests the mask box, the morgue tray and its door, and the closing scenes: the doctor's toss of
 * the head, the seat that takes the camera, and the volume that hands over to the final sequence.
 * The tests build small scenes on a WorldKit, set them going with double taps, messages or by
 * moving the player, and then wait for a state within a time limit instead of counting frames.
 * Nested behaviours such as ShellInbox and Receiver write down the messages that reach them, so
 * that order and number can be checked. Stored flags carry the box's state across a reload.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Sequences;

public class MaskBoxTests
{
    /// <summary>
    /// Each name serves as inventory item, as strMatchName and, after "MaskPlaced_", as save key;
    /// its index here is also the index of its model in Box.Models.
    /// </summary>
    private static readonly string[] Pieces = ["Ravozer_Mask_A", "Ravozer_Mask_B", "Ravozer_Mask_C"];

    private sealed class Box
    {
        public required KV_Ravozer_Mask_Puzzle Puzzle;
        public required GameObject Root;
        public required Transform Hinge;
        public required GameObject[] Models;
        public required GameObject After;
        public required Transform LookAt;
    }

    /// <summary>
    /// beforeStart runs when the kit and its store exist but the puzzle does not, which is the
    /// moment to store flags that start-up should find. The kit stays with the caller.
    /// </summary>
    private static Box Build(WorldKit kit, Action? beforeStart = null)
    {
        beforeStart?.Invoke();
        var root = kit.Host.Create("Mask_Box");
        root.Transform.Position = new Vector3(0, 1, 2);
        var source = root.AddComponent<AudioSource>();
        var collider = root.AddComponent<BoxCollider>();
        var hinge = kit.Host.Create("Lid_Hinge", root);
        var models = Pieces.Select(p =>
        {
            var m = kit.Host.Create("Model_" + p, root);
            m.SetActive(false);
            return m;
        }).ToArray();
        // Starts inactive, so its becoming active marks the end of solving. The null beside it in
        // goActivateOnSolve checks that an empty entry doesn't stop the rest.
        var after = kit.Host.Create("Final_Volume");
        after.SetActive(false);
        var look = kit.Host.Create("LookHere");
        look.Transform.Position = new Vector3(5, 1, 0);
        var puzzle = new KV_Ravozer_Mask_Puzzle
        {
            aSource = source,
            sndOpen = kit.Open,
            sndClose = kit.Close,
            sndPlace = kit.Pickup,
            transHinge = hinge.Transform,
            col = [collider],
            goActivateOnSolve = [after, null],
            transLookAt = look.Transform,
            MaskPart = Pieces.Select((p, i) => new cMaskPart { strSaveName = "MaskPlaced_" + p, strMatchName = p, goMaskPiece = models[i] }).ToArray(),
        };
        root.AddComponent(puzzle);
        kit.Host.Step(2);
        // Nothing above adds a KV_Highlight_Interactive, so adding the puzzle has to bring one
        // along; without it this line would throw. Selecting it lets the double taps through.
        root.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        return new Box { Puzzle = puzzle, Root = root, Hinge = hinge.Transform, Models = models, After = after, LookAt = look.Transform };
    }

    private static void Hold(WorldKit kit, params string[] items)
    {
        foreach (var item in items) kit.Inventory.AddInventoryItem([null, item]);
    }

    // The lid's turn about the hinge's X axis (past 90 degrees, so not read back through Euler angles).
    private static float LidAngle(Box b)
    {
        // A turn by t about X carries the Z axis to (0, -sin t, cos t), so Atan2(-Y, Z) gives t
        // back over the full circle. At -120 degrees the axis is at (0, 0.87, -0.5), and
        // Atan2(-0.87, -0.5) is -120.
        var f = Vector3.Transform(Vector3.UnitZ, b.Hinge.LocalRotation);
        return MathF.Atan2(-f.Y, f.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void TheFirstDoubleTapOnlyOpens_TheNextPlacesEveryHeldPiece_AndSolves()
    {
        using var kit = new WorldKit();
        Hold(kit, Pieces);
        var b = Build(kit);
        kit.DoubleTap(b.Root);
        // The lid takes about half a second, and bIsOpen turns true at the end of its travel, so
        // the angle can be read at once.
        Assert.True(kit.SecondsUntil(() => b.Puzzle.bIsOpen) is > 0.4f and < 0.7f);
        Assert.Equal(-120f, LidAngle(b), 1);
        // The player already holds all three pieces, so this shows that the opening tap doesn't
        // place them as well.
        Assert.All(b.Models, m => Assert.False(m.ActiveSelf));
        Assert.True(kit.World.Store.GetInt(KV_Ravozer_Mask_Puzzle.KeyBoxOpen, 0) == 1);

        kit.Host.RunFor(1f);
        kit.DoubleTap(b.Root);
        kit.Host.Step();
        Assert.All(b.Models, m => Assert.True(m.ActiveSelf));
        // Placing is immediate, but the rest of solving takes time: when this object appears, the
        // solved flag must be stored and the lid shut.
        Assert.True(kit.Host.RunUntil(() => b.After.ActiveSelf, 3f));
        Assert.True(b.Puzzle.bPuzzleMaskSolved);
        Assert.Equal(1, kit.World.Store.GetInt(KV_Ravozer_Mask_Puzzle.KeySolved, 0));
        // The fallback is 1, so a key that was never written or was deleted would fail; the closed
        // lid must be stored as 0. The checks on the other keys use 0 as fallback for the same
        // reason.
        Assert.Equal(0, kit.World.Store.GetInt(KV_Ravozer_Mask_Puzzle.KeyBoxOpen, 1));
        Assert.Equal(0f, LidAngle(b), 1);
        // The player faces the chosen point, paused.
        Assert.True(Vector3.Dot(kit.Player.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Contains(kit.PlayerMessages.Received, m => m.Name == "PlayerPaused" && (bool)m.Argument!);
        // Solved: taps do nothing more.
        kit.Host.RunFor(1f);
        kit.DoubleTap(b.Root);
        kit.Host.RunFor(1f);
        Assert.Equal(0f, LidAngle(b), 1);
    }

    [Fact]
    public void PiecesArePlacedAsThePlayerBringsThem_InAnyOrder_AndAMissingOneIsRefused()
    {
        using var kit = new WorldKit();
        var b = Build(kit);
        kit.DoubleTap(b.Root);
        kit.Host.RunFor(1.5f);
        kit.DoubleTap(b.Root);
        kit.Host.Step();
        // The box is open but nothing is held, so the second tap is refused and leaves the box
        // open for later pieces.
        Assert.True(kit.Host.LogContains("User Does Not Have Part"));
        Assert.All(b.Models, m => Assert.False(m.ActiveSelf));

        Hold(kit, "Ravozer_Mask_C");
        kit.Host.RunFor(1f);
        // The last piece of the array comes first, and it alone appears: placing goes by what is
        // held and not by position.
        kit.DoubleTap(b.Root);
        kit.Host.Step();
        Assert.True(b.Models[2].ActiveSelf);
        Assert.False(b.Models[0].ActiveSelf);
        Assert.False(b.Puzzle.bPuzzleMaskSolved);

        Hold(kit, "Ravozer_Mask_A", "Ravozer_Mask_B");
        kit.Host.RunFor(1f);
        // One tap places both remaining pieces, and together with the one placed earlier they
        // solve the box.
        kit.DoubleTap(b.Root);
        Assert.True(kit.Host.RunUntil(() => b.Puzzle.bPuzzleMaskSolved, 3f));
    }

    [Fact]
    public void TwoQuickActivationsWhileTheLidOpens_OpenItOnce()
    {
        using var kit = new WorldKit();
        var b = Build(kit);
        var opens = kit.CountStarts(kit.Open);
        // Sends the message itself rather than tapping, so the second activation reaches the
        // puzzle while the lid is still moving and the puzzle has to turn it down. Starts of the
        // opening sound are counted, as a lid opened twice would end in the same position.
        b.Root.SendMessage("OnActivate", kit.Player.Transform);
        kit.Host.Step(3);
        b.Root.SendMessage("OnActivate", kit.Player.Transform);
        kit.Host.RunFor(1f);
        Assert.Equal(1, opens());
        Assert.True(b.Puzzle.bIsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReload_ShowsTheStoredLidAndPieces_OrAClosedSolvedBox(bool solved)
    {
        using var kit = new WorldKit();
        var b = Build(kit, () =>
        {
            // The open lid and a placed piece are stored in both cases. With the solved flag
            // beside them that flag wins: the lid is shut, the stored piece isn't shown, and a tap
            // changes nothing.
            Prefs.SetBool(KV_Ravozer_Mask_Puzzle.KeyBoxOpen, true);
            Prefs.SetBool("MaskPlaced_Ravozer_Mask_B", true);
            if (solved) Prefs.SetBool(KV_Ravozer_Mask_Puzzle.KeySolved, true);
        });
        kit.Host.Step(2);
        if (solved)
        {
            Assert.Equal(0f, LidAngle(b), 1);
            Assert.False(b.Models[1].ActiveSelf);
            kit.DoubleTap(b.Root);
            kit.Host.RunFor(1f);
            Assert.Equal(0f, LidAngle(b), 1);
        }
        else
        {
            Assert.Equal(-120f, LidAngle(b), 1);
            Assert.True(b.Models[1].ActiveSelf);
            Assert.False(b.Models[0].ActiveSelf);
        }
    }

    [Fact]
    public void APieceThatIsNotAKnownItem_IsNamedInTheLog()
    {
        using var kit = new WorldKit();
        var root = kit.Host.Create("Bad_Box");
        // The puzzle gets no hinge, sounds or colliders, just one piece with an unknown name, and
        // must still reach the check that reports it.
        root.AddComponent(new KV_Ravozer_Mask_Puzzle { MaskPart = [new cMaskPart { strMatchName = "Ravozer_Mask_Z" }] });
        kit.Host.Step();
        Assert.True(kit.Host.LogContains("Bad_Box: mask piece 'Ravozer_Mask_Z' is not an item the inventory knows"));
    }
}

public class MorgueTests
{
    [Fact]
    public void TheTray_SlidesOutOverASecond_AndADoubleTapWhileItMovesIsIgnored()
    {
        using var kit = new WorldKit();
        var go = kit.Host.Create("Morgue_Tray");
        go.AddComponent<AudioSource>();
        var bed = new KV_Moruge_Bed { sndSlideOut = kit.Open, sndSlideIn = kit.Close };
        go.AddComponent(bed);
        kit.Host.Step();
        go.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        kit.DoubleTap(go);
        kit.Host.RunFor(0.3f);
        // Comes 0.3 seconds into a slide of about one second. If it were accepted, the tray would
        // be sent back instead of arriving.
        kit.DoubleTap(go);
        // Waits for both conditions, because the tray is at rest only when it is out and no longer
        // animating. The time is measured from the second tap, so it covers what is left of the
        // slide.
        Assert.True(kit.SecondsUntil(() => bed.bIsOut && !bed.bIsAnimating) is > 0.4f and < 1.1f);
        Assert.Equal(1.5f, go.Transform.LocalPosition.Z, 3);
        // Half a second more shows that the ignored tap wasn't merely put off until the slide was
        // over.
        kit.Host.RunFor(0.5f);
        Assert.True(bed.bIsOut);
        kit.DoubleTap(go);
        Assert.True(kit.Host.RunUntil(() => !bed.bIsOut && !bed.bIsAnimating, 2f));
        Assert.Equal(0f, go.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void WhileTheTrayStandsInTheDoorway_TheDoorRefusesThePlayer()
    {
        using var kit = new WorldKit();
        var door = kit.Door("Door_Morgue");
        var sensor = kit.Host.Create("Bed_Sensor", door.GameObject);
        sensor.Layer = Layers.IgnoreRays;
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 2f, 1.2f);
        box.IsTrigger = true;
        sensor.AddComponent<KV_MourgeDoorTrigger>();
        // The tray is 2 long in z: parked at 5 it spans 4 to 6, clear of the sensor, and moved to
        // 0.5 it spans -0.5 to 1.5 and reaches into it.
        var tray = kit.Mover("Morgue_Tray", new Vector3(0, 1, 5), layer: Layers.Interaction, size: new Vector3(0.8f, 0.3f, 2f));
        kit.Host.Step(3);

        tray.Transform.Position = new Vector3(0, 1, 0.5f);
        kit.Host.Step(3);
        Assert.True(kit.Host.LogContains("Hit by Bed"));
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(1f);
        Assert.Equal(KV_Door_FX.eDoorStateEnum.CLOSED, door.eDoorState);

        // The block must last only as long as the tray is there, so moving it away has to free the
        // door again without any other call.
        tray.Transform.Position = new Vector3(0, 1, 5f);
        kit.Host.Step(3);
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(1f);
        // Asks only that the door has left CLOSED, so it doesn't matter whether it is still
        // swinging after a second.
        Assert.NotEqual(KV_Door_FX.eDoorStateEnum.CLOSED, door.eDoorState);
    }
}

public class DoctorsSceneTests
{
    /// <summary>Records what the shell is told at the end.</summary>
    private sealed class ShellInbox : Behaviour
    {
        /// <summary>
        /// Arguments are written into the text, so one comparison covers the messages, their values
        /// and their order.
        /// </summary>
        public readonly List<string> Got = new();
        public void OnDisablePauseMenu(bool value) => Got.Add("OnDisablePauseMenu " + value);
        public void OnGameEnding() => Got.Add("OnGameEnding");
    }

    /// <summary>
    /// The caller has to dispose of the kit that comes back. The default timeout of 20 seconds lies
    /// far beyond the toss test's 3-second wait, so an ending seen there comes from the toss and
    /// not from the timeout.
    /// </summary>
    private static (WorldKit Kit, KV_Dr_Final_Seq Dr, ShellInbox Shell, GameObject Tavi) Scene(float timeout = 20f)
    {
        var kit = new WorldKit();
        kit.Camera.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var shell = kit.Host.Create("Canvas").AddComponent<ShellInbox>();
        var headTemplate = new GameObject("Tavi_Head", null);
        var bodyTemplate = new GameObject("Tavi_Body", null);
        var tavi = kit.Host.Create("Tavi");
        var marker = kit.Host.Create("Tavi_Marker");
        marker.Transform.Position = new Vector3(1, 0, 3);
        var hand = kit.Host.Create("Hand");
        hand.Transform.Position = new Vector3(-0.5f, 1.4f, 3);
        var dr = new KV_Dr_Final_Seq { goTaviHead = headTemplate, goTaviRagdoll = bodyTemplate, goTavi = tavi, transTaviMarker = marker.Transform, transHandPos = hand.Transform, fEndingTimeout = timeout };
        kit.Host.Create("Doctor").AddComponent(dr);
        kit.Host.Step(2);
        return (kit, dr, shell, tavi);
    }

    [Fact]
    public void TheSliceAndTheToss_LandTheHeadJustBeforeTheCamera_FacingIt_ThenTheEndingRuns()
    {
        var (kit, dr, shell, tavi) = Scene();
        using var _ = kit;
        dr.GameObject.SendMessage("HeadSlice");
        kit.Host.Step();
        // The variable still holds its reference, so this relies on GameObject's own == treating a
        // destroyed object as null; Assert.Null would look at the reference and fail.
        Assert.True(tavi == null);
        Assert.NotNull(kit.World.Find("Tavi_Body(Clone)") ?? kit.World.Find("Tavi_Body"));
        // Between slice and toss the head hangs on the hand, so it follows the hand until it is
        // thrown and moves over to the camera.
        Assert.Equal(kit.World.Find("Hand")!.Transform, dr.goHead!.Transform.Parent);

        dr.GameObject.SendMessage("HeadToss");
        Assert.True(kit.Host.RunUntil(() => shell.Got.Contains("OnGameEnding"), 3f));
        var cam = kit.Camera.Transform;
        Assert.Equal(cam, dr.goHead.Transform.Parent);
        // The head must end 0.3 units in front of the camera, wherever the camera stands and
        // looks.
        Assert.True(Vector3.Distance(cam.Position + 0.3f * cam.Forward, dr.goHead.Transform.Position) < 1e-3f);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // counts as equal. Half a turn about Y, relative to the camera, makes the head look back
        // at it.
        Assert.True(Quaternion.Dot(Rotations.Euler(0, 180, 0), dr.goHead.Transform.LocalRotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(new[] { "OnDisablePauseMenu True", "OnGameEnding" }, shell.Got);
    }

    [Fact]
    public void ADoctorWhoseAnimationNeverTosses_StillEndsTheGame()
    {
        var (kit, _, shell, _) = Scene(timeout: 3f);
        using var _k = kit;
        // Two of the three seconds pass in silence; the next wait reaches to four, so the ending
        // has to come from the timeout.
        kit.Host.RunFor(2f);
        Assert.Empty(shell.Got);
        Assert.True(kit.Host.RunUntil(() => shell.Got.Contains("OnGameEnding"), 2f));
        Assert.True(kit.Host.LogContains("the doctor's animation never tossed the head"));
    }

    [Fact]
    public void TheSeat_TakesTheCameraOffThePlayer_AndShowsTheDoctorAndTavi()
    {
        using var kit = new WorldKit();
        var rig = kit.Host.Create("Dr_Scene");
        rig.Transform.Position = new Vector3(0, 1.7f, 6);
        var seat = kit.Host.Create("transTractor", rig);
        var drObj = kit.Host.Create("Doctor_Figure");
        drObj.SetActive(false);
        var tavi = kit.Host.Create("Tavi_Figure");
        tavi.SetActive(false);
        // Switched off before the component is added, so that the sequence begins when the rig is
        // activated, with its two figures already assigned. The step in between gives it the
        // chance to start too early.
        rig.SetActive(false);
        rig.AddComponent(new KV_Final_Sequence { goDr = drObj, goTavi = tavi });
        kit.Host.Step();
        rig.SetActive(true);
        kit.Host.Step();
        Assert.True(drObj.ActiveSelf && tavi.ActiveSelf);
        // The seat was never passed in, so the sequence has to find it under the rig itself.
        Assert.Equal(seat.Transform, kit.Camera.Transform.Parent);
        // The camera must reach the seat, and the seat must come to rest at the rig's origin;
        // either one alone could hold while the other is still moving.
        Assert.True(kit.Host.RunUntil(() => Vector3.Distance(kit.Camera.Transform.Position, seat.Transform.Position) < 1e-4f && seat.Transform.LocalPosition == Vector3.Zero, 1.5f));
        Assert.Contains(kit.PlayerMessages.Received, m => m.Name == "PlayerPaused" && (bool)m.Argument!);
    }
}

public class RavozerFinalSequenceTests
{
    /// <summary>
    /// Used on two objects: the one on Ravozer hears OnFinalSequence together with its sender, the
    /// one on the target hears the message named in strMessage.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnFinalSequence(GameObject sender) => Got.Add("OnFinalSequence " + sender.Name);
        public void DrFinalSequence() => Got.Add("DrFinalSequence");
    }

    [Fact]
    public void ArmedAndEntered_ItTurnsTheViewFlashesAndHandsOver_OnceOnly_ThenCompletes()
    {
        using var kit = new WorldKit();
        var body = kit.Player.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        // Raises the box by half its height, so that the player's position is at the feet.
        body.Center = new Vector3(0, 0.9f, 0);
        kit.Player.Transform.Position = new Vector3(0, 0, -10);
        var volume = kit.Host.Create("Ravozer_Final");
        volume.Layer = Layers.IgnoreRays;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 3);
        box.IsTrigger = true;
        volume.AddComponent<AudioSource>();
        var ravozer = kit.Host.Create("Ravozer").AddComponent<Receiver>();
        var place = kit.Host.Create("Ravozer_Place", volume);
        var look = kit.Host.Create("Look_Point");
        look.Transform.Position = new Vector3(0, 5, 0);
        var light = kit.Host.Create("Bulb").AddComponent<Light>();
        var target = kit.Host.Create("Final_Sequence").AddComponent<Receiver>();
        var shown = kit.Host.Create("Shown_After");
        shown.SetActive(false);
        var seq = new KV_Ravozer_FinalSequence
        {
            lightFlash = light,
            goRavozer = ravozer.GameObject,
            transRavozerPlace = place.Transform,
            transLookAt = look.Transform,
            goActivate = [shown, null],
            goMsgTarget = target.GameObject,
            strMessage = "DrFinalSequence",
        };
        volume.AddComponent(seq);
        kit.Host.Step(2);
        // The volume was created active, so it must have switched itself off when it started.
        Assert.False(volume.ActiveSelf); // waits to be armed

        // The player stands inside before the volume is armed and doesn't move again, so arming it
        // around a player already there has to count as an entry.
        kit.Player.Transform.Position = Vector3.Zero;
        kit.Host.Step(3);
        Assert.Empty(ravozer.Got); // not armed: nothing happens
        volume.SetActive(true);
        float took = kit.SecondsUntil(() => ravozer.Got.Count > 0, 5f);
        Assert.InRange(took, 2.3f, 2.9f); // half a second of turning, two of flash
        Assert.Equal("OnFinalSequence Ravozer_Final", ravozer.Got[0]);
        Assert.True(shown.ActiveSelf);
        // Ravozer is hung on her place inside the volume, so switching the volume off later would
        // take her with it.
        Assert.Equal(place.Transform, ravozer.Transform.Parent);
        // The look point is straight above the player, so a view that has turned all the way
        // points along +Y.
        Assert.True(Vector3.Dot(kit.Camera.Transform.Forward, Vector3.UnitY) > 0.99f);
        Assert.False(light.Enabled);
        Assert.True(kit.Host.LogContains("Camera Adjust Done") && kit.Host.LogContains("Flash Bulb Done"));

        // A second entry does nothing.
        kit.Player.Transform.Position = new Vector3(0, 0, -10);
        kit.Host.Step(3);
        kit.Player.Transform.Position = Vector3.Zero;
        // Three seconds are longer than a whole run of turning and flashing, so a second run would
        // have sent its message by now.
        kit.Host.RunFor(3f);
        Assert.Single(ravozer.Got);

        // The volume doesn't finish by itself: it waits for this message, and only then is its own
        // target told and the player released from the pause.
        volume.SendMessage("OnSequenceComplete");
        Assert.True(kit.Host.RunUntil(() => target.Got.Contains("DrFinalSequence"), 2f));
        // The line joins the target's name and the message without a space between them.
        Assert.True(kit.Host.LogContains("Final_SequenceDrFinalSequence"));
        Assert.Contains(kit.PlayerMessages.Received, m => m.Name == "PlayerPaused" && !(bool)m.Argument!);
    }
}
