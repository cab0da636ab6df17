/*
 * Checks how KV_Door_FX opens, closes, locks, jams, saves its state and changes level, with
 * simulated time in a headless world. WorldKit builds the doors, and a setup callback sets a
 * door's fields for the case at hand. Tests act on a door through double taps, OnActivate or named
 * messages, run the clock past the half-second sweep, and then read state, hinge angle, sounds,
 * log and Prefs. Many switch off auto-close or auto-jam, since either would change the door's
 * state behind the test's back.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using static Ashgrove.Game.Interactive.KV_Door_FX;

namespace Ashgrove.Game.Tests.Interactive;

public class DoorTests
{
    [Fact]
    public void TwoTapsInsideTheWindow_OpenTheDoorInHalfASecond_WithTheOpenSoundAtTheStart()
    {
        using var kit = new WorldKit();
        var door = kit.Door();
        // 0.4 seconds apart still counts as a pair, while the next test shows that 0.6 does not.
        // The door is already OPENING when DoubleTap returns.
        kit.DoubleTap(door.GameObject, 0.4f);
        Assert.Equal(eDoorStateEnum.OPENING, door.eDoorState);
        Assert.True(kit.Playing(kit.Open));
        float took = kit.SecondsUntil(() => door.eDoorState == eDoorStateEnum.OPENED);
        Assert.InRange(took, 0.45f, 0.55f);
        Assert.Equal(90f, WorldKit.Yaw(door.transHinge), 3);
    }

    [Fact]
    public void TapsTooFarApart_DoNothing_ButTheLateTapStartsANewPair()
    {
        using var kit = new WorldKit();
        var door = kit.Door();
        // The second tap comes too late to complete the pair and becomes the first tap of a new
        // one. The single tap 0.1 seconds later completes that pair.
        kit.DoubleTap(door.GameObject, 0.6f);
        kit.Host.RunFor(0.1f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
        Assert.False(kit.Playing(kit.Open));
        kit.Tap(door.GameObject);
        kit.Host.Step();
        Assert.NotEqual(eDoorStateEnum.CLOSED, door.eDoorState);
    }

    [Fact]
    public void TapsWhileNotAimedAt_AreIgnored()
    {
        using var kit = new WorldKit();
        var door = kit.Door();
        // Clearing bClickable stands for the player not aiming at the door. The run of a full
        // second would show any sweep that started.
        door.GetComponent<Ashgrove.Game.Player.KV_Highlight_Interactive>()!.bClickable = false;
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(1f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
    }

    [Fact]
    public void ActivationDuringASweep_IsIgnored()
    {
        using var kit = new WorldKit();
        var door = kit.Door(setup: d => d.bUseAutoClose = false);
        door.OnActivate(null);
        // 0.2 seconds is well inside the half-second sweep, so both activations below reach a busy
        // door.
        kit.Host.RunFor(0.2f);
        Assert.True(door.bIsBusy);
        door.OnActivate(null);
        kit.DoubleTap(door.GameObject);
        // By now 0.7 seconds have passed. Had an activation been queued or reversed the sweep, the
        // door would not be standing open.
        kit.Host.RunFor(0.5f);
        Assert.Equal(eDoorStateEnum.OPENED, door.eDoorState);
        Assert.False(door.bIsBusy);
    }

    [Fact]
    public void ClosingJamsTheDoorForFiveToTenSeconds_DuringWhichOnlyTheLockedSoundAnswers()
    {
        using var kit = new WorldKit();
        // Auto-jam is left on here, as it is what this test is about; auto-close is off so that
        // the closing is the test's own.
        var door = kit.Door(setup: d => d.bUseAutoClose = false);
        door.OnActivate(null);
        kit.Host.RunFor(0.6f);
        door.OnActivate(null);
        kit.Host.RunUntil(() => door.eDoorState == eDoorStateEnum.CLOSED);
        float closedAt = kit.World.Time.TimeSinceStart;
        // The jam takes hold just after the door reaches CLOSED, so a couple of frames pass before
        // it is read.
        kit.Host.Step(2);
        Assert.True(door.bDoorIsJammed);
        Assert.Equal(eDoorLockStateEnum.LOCKED, door.eDoorLockState);

        kit.Host.RunFor(1f);
        // CountStarts returns a function that counts from this point on, so the open sound from
        // the first activation is not included.
        var lockedStarts = kit.CountStarts(kit.Locked);
        var openStarts = kit.CountStarts(kit.Open);
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(0.6f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
        // A jammed door answers one double tap with one locked sound, and not with one per tap.
        Assert.Equal(1, lockedStarts());
        Assert.Equal(0, openStarts());

        // About 1.6 seconds of the jam are already over, so waiting 10 more covers its longest
        // duration.
        Assert.True(kit.Host.RunUntil(() => !door.bDoorIsJammed, 10f));
        Assert.InRange(kit.World.Time.TimeSinceStart - closedAt, 5f, 10.1f);
        Assert.Equal(eDoorLockStateEnum.UNLOCKED, door.eDoorLockState);
        kit.DoubleTap(door.GameObject);
        Assert.Equal(eDoorStateEnum.OPENING, door.eDoorState);
    }

    [Fact]
    public void AutoClose_ClosesTheFirstOpeningAfterTwoToFourSeconds_AndNoLaterOne()
    {
        using var kit = new WorldKit();
        // A jam after closing would refuse the second opening, so it is switched off.
        var door = kit.Door(setup: d => d.bUseAutoJam = false);
        door.OnActivate(null);
        kit.Host.RunUntil(() => door.eDoorState == eDoorStateEnum.OPENED);
        float waited = kit.SecondsUntil(() => door.eDoorState == eDoorStateEnum.CLOSING, 6f);
        Assert.InRange(waited, 1.95f, 4.05f);
        // Waits for bIsBusy to clear as well, because an activation during a sweep is ignored.
        kit.Host.RunUntil(() => door.eDoorState == eDoorStateEnum.CLOSED && !door.bIsBusy);

        door.OnActivate(null);
        // Six seconds exceed the longest wait of four, so a door still open shows that auto-close
        // was used up by the first opening.
        kit.Host.RunFor(6f);
        Assert.Equal(eDoorStateEnum.OPENED, door.eDoorState);
    }

    [Fact]
    public void AutoClose_DoesNotCloseADoorThePlayerClosedFirst()
    {
        using var kit = new WorldKit();
        var door = kit.Door(setup: d => d.bUseAutoJam = false);
        door.OnActivate(null);
        // The door opens at 0, closes from 0.6 and reopens from 1.2 seconds. A timer left from the
        // first opening would fire between about 2.5 and 4.5 seconds, within the final run, and
        // would shut the reopened door.
        kit.Host.RunFor(0.6f);
        door.OnActivate(null);
        kit.Host.RunFor(0.6f);
        door.OnActivate(null);
        kit.Host.RunFor(6f);
        Assert.Equal(eDoorStateEnum.OPENED, door.eDoorState);
    }

    [Fact]
    public void KeyDoor_AnswersLockedWithoutTheKey_OpensAtOnceWithIt_AndTheKeyStaysHeld()
    {
        using var kit = new WorldKit();
        var door = kit.Door("Door_Shed", d =>
        {
            // The door is both locked and tied to a key name; the item added below has to carry
            // that same name.
            d.eDoorLockState = eDoorLockStateEnum.LOCKED;
            d.bRequiresKey = true;
            d.strKeyName = "Key_Maintenance";
            d.bUseAutoClose = false;
        });
        var locked = kit.CountStarts(kit.Locked);
        kit.DoubleTap(door.GameObject);
        // Long enough for a whole sweep, so CLOSED means the door did not move at all.
        kit.Host.RunFor(0.6f);
        Assert.Equal(1, locked());
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
        Assert.Equal(eDoorLockStateEnum.LOCKED, door.eDoorLockState);

        // The item's name is the second element of the array.
        kit.Inventory.AddInventoryItem([null, "Key_Maintenance"]);
        kit.DoubleTap(door.GameObject);
        // With the key in hand the same double tap unlocks and opens; no separate tap for
        // unlocking is needed.
        Assert.Equal(eDoorStateEnum.OPENING, door.eDoorState);
        Assert.Equal(eDoorLockStateEnum.UNLOCKED, door.eDoorLockState);
        Assert.Contains("Key_Maintenance", kit.Inventory.Items);
    }

    [Fact]
    public void AnEnemyPassingTheSensor_OpensALockedDoorAndClosesItBehind_StillLocked()
    {
        using var kit = new WorldKit();
        var door = kit.Door("Door_Fair", d =>
        {
            d.eDoorLockState = eDoorLockStateEnum.LOCKED;
            d.bUseAutoJam = false;
            d.bUseAutoClose = false;
        });
        var sensor = kit.Host.Create("EnemySensor", door.GameObject);
        var volume = sensor.AddComponent<BoxCollider>();
        // 3 units deep, so it reaches 1.5 either side of the door: the movers are outside at Z -6
        // and 6 and inside at Z 0.
        volume.Size = new Vector3(2f, 2f, 3f);
        volume.IsTrigger = true;
        sensor.AddComponent<AI_Door_Trigger>();
        var visitor = kit.Mover("Walker", new Vector3(0, 1, -6), tag: "Player", layer: Layers.Player);
        var enemy = kit.Mover("Enemy", new Vector3(0, 1, -6), tag: "Enemy", layer: Layers.Enemy);
        kit.Host.Step(3);

        // The player goes in first and must not trigger the door. It then stays inside, so the
        // later closing follows from the enemy leaving and not from an empty volume.
        visitor.Transform.Position = new Vector3(0, 1, 0);
        kit.Host.RunFor(0.2f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);

        enemy.Transform.Position = new Vector3(0, 1, 0);
        kit.Host.RunFor(0.7f);
        Assert.Equal(eDoorStateEnum.OPENED, door.eDoorState);
        enemy.Transform.Position = new Vector3(0, 1, 6);
        kit.Host.RunFor(0.7f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
        // The enemy passes without changing the lock, so the player still finds the door locked.
        Assert.Equal(eDoorLockStateEnum.LOCKED, door.eDoorLockState);
    }

    [Fact]
    public void SlamLockRemoveKey_ClosesAtTwiceTheRate_LocksAndStoresEvenWithoutSaving_AndTheKeyNoLongerOpens()
    {
        using var kit = new WorldKit();
        var door = kit.Door("Door_Cottage_Cellar", d =>
        {
            // The door starts open, so the slam has a full sweep to close.
            d.eDoorState = eDoorStateEnum.OPENED;
            d.bRequiresKey = true;
            d.strKeyName = "Key_Maintenance";
            d.bUseAutoJam = false;
        });
        kit.Inventory.AddInventoryItem([null, "Key_Maintenance"]);
        door.SendMessage("OnSlamLockRemoveKey");
        Assert.True(kit.Host.LogContains("OnSlamLockRemoveKey"));
        float took = kit.SecondsUntil(() => door.eDoorState == eDoorStateEnum.CLOSED);
        // At close speed 2 the half-second sweep takes about 0.25 seconds.
        Assert.InRange(took, 0.2f, 0.3f);
        kit.Host.Step(2);
        Assert.Equal(eDoorLockStateEnum.LOCKED, door.eDoorLockState);
        Assert.False(door.bSaveDoorStates);
        // Closed is stored as 0 and locked as 1. This door does not save its states, yet the slam
        // writes them, so the lock outlasts a level load.
        Assert.Equal(new[] { 0, 1 }, Prefs.GetIntArray("Door_Cottage_Cellar"));
        // The doubled speed stays set on the door after the slam is over.
        Assert.Equal(2f, door.fDoorSpeedClose);

        var opened = kit.CountStarts(kit.Open);
        // The key was handed over before the slam, so a door that stays shut shows that it no
        // longer works here.
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(0.6f);
        Assert.Equal(0, opened());
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);
    }

    // Stored [state, lock] -> the state the door starts in and its hinge angle.
    [Theory]
    [InlineData(new[] { 2, 0 }, eDoorStateEnum.OPENED, 90f)]
    [InlineData(new[] { 3, 0 }, eDoorStateEnum.OPENED, 90f)]
    [InlineData(new[] { 1, 0 }, eDoorStateEnum.CLOSED, 0f)]
    [InlineData(new[] { 2, 1 }, eDoorStateEnum.CLOSED, 0f)]
    [InlineData(new int[0], eDoorStateEnum.CLOSED, 0f)]
    public void ASavingDoor_StartsFromItsStoredState(int[] stored, eDoorStateEnum expected, float yaw)
    {
        using var kit = new WorldKit();
        // Must be stored before the door is built, as the door reads it when it starts. The empty
        // case stores nothing and so tests a first visit.
        if (stored.Length > 0) Prefs.SetIntArray("Door_Cottage_Front", stored);
        var door = kit.Door("Door_Cottage_Front", d => d.bSaveDoorStates = true);
        // State 2 is open. State 3 also starts open and state 1 closed, so a door never resumes
        // partway through a sweep. A stored lock wins over a stored open state: 2, 1 starts
        // closed.
        Assert.Equal(expected, door.eDoorState);
        Assert.Equal(yaw, WorldKit.Yaw(door.transHinge), 3);
        if (stored.Length > 0)
        {
            // The log line is expected just where something was stored; its two numbers are state
            // and lock.
            Assert.True(kit.Host.LogContains("Door_Cottage_Front: Door State = " + stored[0] + ":" + stored[1]));
            Assert.Equal((eDoorLockStateEnum)stored[1], door.eDoorLockState);
        }
    }

    [Fact]
    public void ASavingDoorLeftOpen_IsOpenAtTheNextLoad_AndADoorThatDoesNotSaveStartsAsDesigned()
    {
        // Both loads run within one kit, so the second door reads what the first one stored.
        using (var first = new WorldKit())
        {
            var door = first.Door("Door_Cottage_Front", d => { d.bSaveDoorStates = true; d.bUseAutoClose = false; });
            var other = first.Door("Door_Plain", d => d.bUseAutoClose = false);
            door.OnActivate(null);
            other.OnActivate(null);
            first.Host.RunFor(0.7f);
            // Stored once the sweep has ended: 2 for open, 0 for unlocked.
            Assert.Equal(new[] { 2, 0 }, Prefs.GetIntArray("Door_Cottage_Front"));
            // The door that does not save opened as well, but leaves nothing under its name.
            Assert.Empty(Prefs.GetIntArray("Door_Plain"));

            // The next level load: the same store, a fresh door of that name.
            var reloaded = first.Door("Door_Cottage_Front", d => d.bSaveDoorStates = true);
            Assert.Equal(eDoorStateEnum.OPENED, reloaded.eDoorState);
            Assert.Equal(90f, WorldKit.Yaw(reloaded.transHinge), 3);
        }
    }

    [Fact]
    public void ADoorStopperResting_InTheDoorsVolume_BlocksActivationUntilItLeaves()
    {
        using var kit = new WorldKit();
        var door = kit.Door("Door_Cottage_Back", d => d.bUseAutoClose = false);
        var volume = door.GameObject.AddComponent<BoxCollider>();
        // With its centre at 1.1 the volume spans Y 0 to 2.2 and 0.6 to either side, so the
        // stopper at Z 0.3 lies inside it.
        volume.Size = new Vector3(1.2f, 2.2f, 1.2f);
        volume.Center = new Vector3(0, 1.1f, 0);
        volume.IsTrigger = true;
        var floor = kit.Host.Create("Floor");
        // The floor's top is at Y 0. Without it the stopper would fall out of the volume before
        // the check.
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 0.2f, 10);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var stopper = kit.Host.Create("door_stopper");
        stopper.Transform.Position = new Vector3(0, 0.2f, 0.3f);
        stopper.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        stopper.AddComponent<Rigidbody>();
        // Gives the stopper time to drop and come to rest; a resting body must still count as
        // being in the volume.
        kit.Host.RunFor(1f);
        Assert.True(door.bIgonreInteractions);
        kit.DoubleTap(door.GameObject);
        kit.Host.RunFor(0.6f);
        Assert.Equal(eDoorStateEnum.CLOSED, door.eDoorState);

        // Made kinematic first, so that the physics adds no motion of its own to the move. At X 4
        // it is well clear of the volume.
        stopper.GetComponent<Rigidbody>()!.IsKinematic = true;
        stopper.Transform.Position = new Vector3(4, 0.2f, 0);
        kit.Host.RunFor(0.2f);
        Assert.False(door.bIgonreInteractions);
        kit.DoubleTap(door.GameObject);
        Assert.Equal(eDoorStateEnum.OPENING, door.eDoorState);
    }

    [Fact]
    public void ALevelChangeDoor_StoresTheStart_PausesThePlayer_AndAsksTheShell()
    {
        using var kit = new WorldKit();
        var canvas = kit.Host.Create("Canvas");
        // MessageLog on the Canvas records what the door sends there, so no level is actually
        // loaded.
        var shell = canvas.AddComponent<MessageLog>();
        var door = kit.Door("Door_Exit", d =>
        {
            d.bIsLevelChange = true;
            d.strNextLevel = "agr_spirit_world";
            d.strLoadingText = "Into the dark";
            d.intStartLocation = 1;
        });
        door.OnActivate(null);
        kit.Host.RunFor(0.7f);
        // The start location goes into Prefs, where it outlives the scene that is about to be
        // replaced.
        Assert.Equal(1, Prefs.GetInt("PlayerStartLocation"));
        Assert.Contains(("PlayerPaused", (object?)true), kit.PlayerMessages.Received);
        // Assert.Single also fails on a second request, so one activation must ask for one level
        // change.
        var change = Assert.Single(shell.Received);
        Assert.Equal("ChangeLevel", change.Name);
        Assert.Equal(new object[] { "agr_spirit_world", "Into the dark", true }, (object[])change.Argument!);
        Assert.False(door.bIsBusy);
    }

    [Fact]
    public void ALevelChangeDoor_WithoutTheShell_ToNoSceneOfTheGame_SaysSo_AndHandsThePlayerBack()
    {
        // No Canvas is created here, so the door has nobody to pass the request to and has to
        // judge the scene name itself.
        using var kit = new WorldKit();
        var door = kit.Door("Door_Exit", d =>
        {
            d.bIsLevelChange = true;
            d.strNextLevel = "../outside";
            d.intStartLocation = 2;
        });
        door.OnActivate(null);
        kit.Host.RunFor(0.7f);
        // The start location is written even though the level change then fails.
        Assert.Equal(2, Prefs.GetInt("PlayerStartLocation"));
        Assert.True(kit.Host.LogContains("'Door_Exit' leads to no known scene: '../outside'"));
        // The last PlayerPaused message decides: whatever pause came before, the player must end
        // up with control again.
        Assert.Equal(("PlayerPaused", (object?)false), kit.PlayerMessages.Received.Last(m => m.Name == "PlayerPaused"));
        Assert.False(door.bIsBusy);
    }

    [Fact]
    public void ScriptedCommands_LockUnlockOpenAndClose_WithTheirLogLines()
    {
        using var kit = new WorldKit();
        // Auto-close and auto-jam are off, so that state changes come from the messages alone.
        var door = kit.Door("Door_Script", d => { d.bSaveDoorStates = true; d.bUseAutoClose = false; d.bUseAutoJam = false; });
        door.SendMessage("OnLockAndOpenDoor");
        kit.Host.RunFor(0.7f);
        // A scripted opening does not care about the lock: the door ends up open and locked at
        // once, stored as 2, 1.
        Assert.Equal((eDoorStateEnum.OPENED, eDoorLockStateEnum.LOCKED), (door.eDoorState, door.eDoorLockState));
        Assert.Equal(new[] { 2, 1 }, Prefs.GetIntArray("Door_Script"));

        door.SendMessage("OnUnLockCloseDoor");
        kit.Host.RunFor(0.7f);
        Assert.Equal((eDoorStateEnum.CLOSED, eDoorLockStateEnum.UNLOCKED), (door.eDoorState, door.eDoorLockState));

        door.SendMessage("OnGhostSlamLockPush");
        // The door is already closed, so there is no sweep to wait for and two frames are enough
        // to see the lock.
        kit.Host.Step(2);
        Assert.Equal(eDoorLockStateEnum.LOCKED, door.eDoorLockState);
        door.SendMessage("OnUnLockOpenDoor");
        kit.Host.RunFor(0.7f);
        Assert.Equal((eDoorStateEnum.OPENED, eDoorLockStateEnum.UNLOCKED), (door.eDoorState, door.eDoorLockState));
        Assert.Equal(new[] { 2, 0 }, Prefs.GetIntArray("Door_Script"));

        // The message's argument becomes the flag's value, and the change is logged along with the
        // door's name.
        door.SendMessage("IgnoreInteraction", true);
        Assert.True(door.bIgonreInteractions);
        foreach (var line in new[] { "OnLockAndOpenDoor", "OnUnLockCloseDoor", "slam and lock", "OnUnLockOpenDoor", "UNLOCKED", "Door_Script bIgonreInteractions = True" })
            Assert.True(kit.Host.LogContains(line), line);
    }

    [Fact]
    public void AGhostOpening_SwingsPartWay_IgnoringTheLock()
    {
        using var kit = new WorldKit();
        // Locked on purpose, to show that the ghost opening does not ask for the lock.
        var door = kit.Door("Door_Ghost", d => { d.eDoorLockState = eDoorLockStateEnum.LOCKED; d.bUseAutoClose = false; });
        door.SendMessage("OnGhostOpened");
        kit.Host.RunFor(0.7f);
        Assert.Equal(eDoorStateEnum.OPENED, door.eDoorState);
        // Between a quarter and three quarters of the 90 degree swing, 22.5 to 67.5, with 0.1 to
        // spare at both ends.
        Assert.InRange(WorldKit.Yaw(door.transHinge), 22.4f, 67.6f);
        // fGhostAmount holds the angle picked for this opening, and the hinge must stop exactly
        // there.
        Assert.Equal(door.fGhostAmount, WorldKit.Yaw(door.transHinge), 2);
    }

    [Fact]
    public void ADoubleDoor_SwingsItsLeavesApart()
    {
        using var kit = new WorldKit();
        var go = kit.Host.Create("Door_Double");
        var left = kit.Host.Create("Left", go);
        var right = kit.Host.Create("Right", go);
        // Built by hand instead of through kit.Door, since it needs two hinges. The fields are set
        // before AddComponent so that the door starts up as a double one.
        var door = new KV_Door_FX { eDoorType = eDoorTypeEnum.DOUBLE, transHingeLeft = left.Transform, transHingeRight = right.Transform, fDoorOpenAmount = 80f, bUseAutoClose = false };
        go.AddComponent(door);
        kit.Host.Step();
        door.OnActivate(null);
        kit.Host.RunFor(0.7f);
        Assert.Equal(80f, WorldKit.Yaw(left.Transform), 3);
        // The right leaf mirrors the left: the same 80 degrees with the sign turned.
        Assert.Equal(-80f, WorldKit.Yaw(right.Transform), 3);
    }
}
