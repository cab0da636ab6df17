/*
 * Follows a player into and out of a hiding place: the timed entry, looking around and peeking
 * while inside, pausing, leaving, and the effect on a chasing enemy. Wardrobe builds the object
 * with its hinge, view anchor and camera anchor, and offers a double tap; EnemyKit supplies the
 * world, player and camera. Most tests call Scene, double tap, and run the world until IsHidden is
 * true before they try anything else. Input set on the host persists between runs, so a key or
 * button stays down until a test releases it.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>A wardrobe built as content/prefabs/wardrobe.yaml builds one, beside the enemy kit's player.</summary>
internal sealed class Wardrobe
{
    public readonly KV_HideAway Hide;
    public readonly Transform Hinge, Tractor, Cam;
    public readonly AudioClip Open = new("open", new float[44100]), Close = new("close", new float[44100]);
    public readonly KV_Highlight_Interactive Highlight;
    public readonly KV_Player_Input_Mobile Touch;

    public Wardrobe(EnemyKit kit, Vector3 at)
    {
        var go = kit.Host.Create("Wardrobe_Test");
        go.Transform.Position = at;
        go.Layer = Layers.Interaction;
        Highlight = go.AddComponent<KV_Highlight_Interactive>();
        Touch = go.AddComponent<KV_Player_Input_Mobile>();
        go.AddComponent<AudioSource>().PlayOnEnable = false;
        Hinge = kit.Host.Create("Hinge", go).Transform;
        // The hinge sits at the left edge and the leaf is offset by 0.5 the other way, so the
        // closed leaf is centred at x = 0 and swings about its side.
        Hinge.LocalPosition = new Vector3(-0.5f, 0, -0.3f);
        var leaf = kit.Host.Create("Leaf", Hinge.GameObject);
        leaf.Layer = Layers.Interaction;
        leaf.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.05f);
        Tractor = kit.Host.Create("transTractor", go).Transform;
        Tractor.LocalPosition = new Vector3(0, 1.6f, 0);
        Tractor.LocalRotation = Rotations.Euler(0, 180, 0);
        // The view hangs under the turned tractor, so its own local rotation and position start at
        // zero; the look and peek tests measure from there.
        Cam = kit.Host.Create("transCam", Tractor.GameObject).Transform;
        Hide = new KV_HideAway { transHinge = Hinge, sndOpen = Open, sndClose = Close };
        go.AddComponent(Hide);
    }

    /// <summary>Two taps 0.1 s apart while the door is aimed at (the world pointer hands a tap on the leaf to the hiding place).</summary>
    public void DoubleTap(EnemyKit kit)
    {
        // Sets the aimed-at state by hand, as the taps below are sent straight to the object.
        Highlight.bClickable = true;
        kit.World.MakeCurrent();
        PointerPicking.SendPointerDown(Hide.GameObject, new PointerEventData());
        kit.Host.RunFor(0.1f);
        PointerPicking.SendPointerDown(Hide.GameObject, new PointerEventData());
    }

    /// <summary>
    /// Wrapped to the range around zero, so that a hinge read as 230 degrees comes out as -130.
    /// </summary>
    public float DoorYaw => Rotations.Wrap180(Rotations.ToEuler(Hinge.LocalRotation).Y);
}

public class HideAwayTests
{
    /// <summary>
    /// Used as the tolerance of one frame in the timing checks.
    /// </summary>
    private const float Frame = 0.02f;

    private static (EnemyKit Kit, Wardrobe Wardrobe) Scene()
    {
        var kit = new EnemyKit(playerFeet: new Vector3(0, 0, -2));
        var w = new Wardrobe(kit, new Vector3(0, 0, 0));
        kit.Host.Step(3);
        return (kit, w);
    }

    private static bool Started(EnemyKit kit, AudioClip clip) => kit.World.Audio.Voices.Any(v => v.Clip == clip);

    [Fact]
    public void Entering_TakesOneAndAHalfSeconds_WithThePlayerInactiveThroughout()
    {
        var (kit, w) = Scene();
        using var _ = kit;
        var standing = kit.Camera.Transform.Position;
        var trace = new List<(float Time, float Door, bool PlayerActive, bool OpenHeard, bool CloseHeard, bool Hidden)>();
        // Sampling starts before the taps, so the trace also holds frames from the gap between
        // them, when the player is still active.
        kit.Host.FrameEnded += world => trace.Add((world.Time.TimeSinceStart, w.DoorYaw, kit.Player.ActiveSelf, Started(kit, w.Open), Started(kit, w.Close), w.Hide.IsHidden));

        w.DoubleTap(kit);
        // The second tap is the last thing DoubleTap does, so no frame has passed yet; the checks
        // below see what the tap did at once.
        float t0 = kit.World.Time.TimeSinceStart;
        Assert.True(kit.Host.LogContains("Double CLick: Wardrobe_Test"));
        Assert.True(Started(kit, w.Open)); // at the door's first move
        Assert.False(kit.Player.ActiveSelf);
        Assert.Equal(w.Cam, kit.Camera.Transform.Parent);
        // The camera has just been given a new parent, yet must keep its world position, or the
        // view would jump.
        Assert.True(Vector3.Distance(standing, kit.Camera.Transform.Position) < 1e-3f, "the view starts where the player stood");
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);

        kit.Host.RunFor(0.2f);
        w.DoubleTap(kit); // ignored while entering
        Assert.True(kit.Host.RunUntil(() => w.Hide.IsHidden, 3f));
        float took = kit.World.Time.TimeSinceStart - t0;
        // Allows one frame early and four late: 1.48 to 1.58 seconds.
        Assert.InRange(took, 1.5f - Frame, 1.5f + 4 * Frame);

        (float Time, float Door, bool PlayerActive, bool OpenHeard, bool CloseHeard, bool Hidden) At(float dt) => trace.First(s => s.Time >= t0 + dt - 1e-4f);
        // At picks the first sample at or after the given moment, with a small allowance for float
        // rounding. The door stands at -130 degrees when fully open.
        Assert.Equal(-130f, At(0.5f + Frame).Door, 2);                       // open after half a second
        Assert.Equal(-130f, At(0.9f).Door, 2);                               // held open while the view moves in
        Assert.True(Vector3.Distance(w.Tractor.LocalPosition, new Vector3(0, 1.6f, 0)) < 1e-4f);
        Assert.False(At(1.4f).CloseHeard);
        Assert.True(trace[^1].CloseHeard);                                   // the close sound at the end
        Assert.Equal(0f, w.DoorYaw, 2);
        // Samples up to t0 are left out because the player was still active between the two taps.
        Assert.DoesNotContain(trace.Where(s => s.Time > t0), s => s.PlayerActive);

        // Still inside: the second pair of taps during the entry started nothing.
        kit.Host.RunFor(1f);
        Assert.True(w.Hide.IsHidden);
        Assert.False(kit.Player.ActiveSelf);
    }

    [Fact]
    public void Leaving_CarriesTheViewBack_ThenWakesThePlayer()
    {
        var (kit, w) = Scene();
        using var _ = kit;
        var standing = kit.Camera.Transform.Position;
        w.DoubleTap(kit);
        Assert.True(kit.Host.RunUntil(() => w.Hide.IsHidden, 3f));

        // Holds the camera position from the first frame in which the player is active again,
        // which is what proves the order: view back first, player awake after.
        Vector3? cameraWhenWoken = null;
        kit.Host.FrameEnded += _ =>
        {
            if (cameraWhenWoken == null && kit.Player.ActiveSelf) cameraWhenWoken = kit.Camera.Transform.Position;
        };
        w.DoubleTap(kit);
        Assert.True(kit.Host.RunUntil(() => !w.Hide.IsBusy && kit.Player.ActiveSelf, 3f));
        Assert.False(w.Hide.IsHidden);
        Assert.NotNull(cameraWhenWoken);
        Assert.True(Vector3.Distance(standing, cameraWhenWoken!.Value) < 1e-3f, "the player wakes after the view is back");
        Assert.Equal(kit.CameraPivot.Transform, kit.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, kit.Camera.Transform.LocalPosition);
        // The whole pause history is compared, so a repeated or missing message fails: one true on
        // entering, one false on leaving.
        Assert.Equal(new[] { true, false }, kit.Inbox.Received.Where(r => r.Name == "PlayerPaused").Select(r => (bool)r.Argument!));
        Assert.Equal(0f, w.DoorYaw, 2);
    }

    /// <summary>
    /// By the scale in the last row, 80 pixels give 1.2 units, so 600 give 9; times the sensitivity
    /// 10 that is 90 degrees, which is cut to 45 sideways or 20 up or down.
    /// </summary>
    [Theory]
    [InlineData(600f, 0f, 45f, 0f)]
    [InlineData(-600f, 0f, -45f, 0f)]
    [InlineData(0f, -600f, 0f, -20f)] // the mouse moved up: the view tilts up (a negative pitch)
    [InlineData(0f, 600f, 0f, 20f)]
    [InlineData(80f, 0f, 12f, 0f)]    // within the limits: 80 pixels are 1.2 units of the axis, times the sensitivity 10
    public void Looking_StaysWithin45DegreesSidewaysAnd20UpOrDown(float dx, float dy, float yaw, float pitch)
    {
        var (kit, w) = Scene();
        using var _ = kit;
        w.DoubleTap(kit);
        Assert.True(kit.Host.RunUntil(() => w.Hide.IsHidden, 3f));

        kit.Host.Input.SetMouseButton(0, true);
        kit.Host.Input.AddPointerDelta(new Vector2(dx, dy));
        kit.Host.RunFor(0.5f);
        var e = Rotations.ToEuler(w.Cam.LocalRotation);
        Assert.Equal(yaw, Rotations.Wrap180(e.Y), 1);
        Assert.Equal(pitch, Rotations.Wrap180(e.X), 1);

        // Without the button held the mouse does not turn the view.
        kit.Host.Input.SetMouseButton(0, false);
        // The opposite movement would turn a view at 12 degrees back to 0 if it were heeded.
        kit.Host.Input.AddPointerDelta(new Vector2(-dx, -dy));
        kit.Host.RunFor(0.2f);
        Assert.Equal(yaw, Rotations.Wrap180(Rotations.ToEuler(w.Cam.LocalRotation).Y), 1);
    }

    [Fact]
    public void Peeking_LeansForwardAQuarterUnit_AndEasesBackOnRelease_OnTheTouchStickToo()
    {
        var (kit, w) = Scene();
        using var _ = kit;
        w.DoubleTap(kit);
        Assert.True(kit.Host.RunUntil(() => w.Hide.IsHidden, 3f));

        kit.Host.Input.SetKey(Key.W, true);
        kit.Host.RunFor(1f);
        // The lean eases towards 0.25 and is within a hundredth of it after a second.
        Assert.InRange(w.Cam.LocalPosition.Z, 0.24f, 0.25f);
        kit.Host.Input.SetKey(Key.W, false);
        kit.Host.RunFor(1.5f);
        Assert.InRange(w.Cam.LocalPosition.Z, 0f, 0.005f);

        kit.Host.Input.TouchMode = true;
        // In touch mode the stick replaces the keys; pulled fully down, it leans the view back by
        // the same quarter unit.
        w.Touch.vLeftFingerInput = new Vector2(0, -1);
        kit.Host.RunFor(1f);
        Assert.InRange(w.Cam.LocalPosition.Z, -0.25f, -0.24f);
    }

    [Fact]
    public void WhilePaused_LookingStops_AndResumingReadsTheOptionsAgain()
    {
        var (kit, w) = Scene();
        using var _ = kit;
        w.DoubleTap(kit);
        Assert.True(kit.Host.RunUntil(() => w.Hide.IsHidden, 3f));

        kit.Camera.GameObject.SendMessageUpwards("PauseMode", true); // as the shell sends it
        kit.Host.Input.SetMouseButton(0, true);
        kit.Host.Input.AddPointerDelta(new Vector2(300, 0));
        kit.Host.RunFor(0.3f);
        // The 300 pixels dragged during the pause had no effect.
        Assert.Equal(Quaternion.Identity, w.Cam.LocalRotation);
        w.DoubleTap(kit);
        kit.Host.RunFor(0.5f);
        Assert.True(w.Hide.IsHidden); // taps are ignored while paused too

        // Prefs is static, so this kit's world is made current before the options are written.
        kit.World.MakeCurrent();
        Prefs.SetFloat("PlayerFOV", 75f);
        Prefs.SetFloat("fSensitivity", 2f);
        kit.Camera.GameObject.SendMessageUpwards("PauseMode", false);
        Assert.Equal(75f, kit.Camera.FieldOfView);
        // Ten units at the new sensitivity 2 make the 20 degrees expected below. The button is
        // still held from before, and the movement made during the pause must not be added on top.
        kit.Host.Input.AddPointerDelta(new Vector2(10f * kit.Host.Input.MousePixelsPerUnit, 0)); // ten units of the axis
        kit.Host.RunFor(0.3f);
        Assert.Equal(20f, Rotations.Wrap180(Rotations.ToEuler(w.Cam.LocalRotation).Y), 1);
    }

    [Fact]
    public void Hiding_MakesAChasingEnemyGiveUp_AndItWandersOff()
    {
        var kit = new EnemyKit(playerFeet: new Vector3(0, 0, -2));
        using var _ = kit;
        kit.Bake();
        var w = new Wardrobe(kit, new Vector3(0, 0, 0));
        // The enemy starts idle seven units from the player and has to notice the player by itself
        // before hiding can be tested.
        var enemy = kit.Enemy(new Vector3(0, 0, -9), start: eEnemyState.IDLE);
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.CHASE, 1f));

        w.DoubleTap(kit);
        kit.Host.Step(2);
        // Two frames are enough for the enemy to drop the chase, long before the entry is
        // finished.
        Assert.Equal(eEnemyState.IDLE, enemy.states);
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.WANDER, 3f));
        kit.Host.RunFor(4f);
        Assert.False(enemy.PlayerWasHit);
        Assert.True(w.Hide.IsHidden);
    }
}
