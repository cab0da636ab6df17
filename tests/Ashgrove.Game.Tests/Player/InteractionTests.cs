/*
 * Checks what the ray from the player's camera selects and how a selection shows: the highlight
 * value on the material, the reticle sprite, the hint drawn on the overlay, and whether taps
 * count. Tests place a crate relative to the camera with the Crate helper, step the host so that
 * KV_PlayerRaycast can run, and then read the highlight and the tap counter. Moving from one
 * object to another costs a frame with nothing selected, so the number of steps before an
 * assertion matters. The same component's look trigger, which has its own layer mask, is checked
 * through Detected.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Player;

public class InteractionTests
{
    /// <summary>Counts the taps that reach it while its highlight is clickable.</summary>
    private sealed class Tappable : Behaviour
    {
        public int Taps;
        protected override void OnPointerDown(PointerEventData eventData)
        {
            var h = GetComponent<KV_Highlight_Interactive>();
            if (h != null && h.bClickable) Taps++;
        }
    }

    /// <summary>
    /// Records look-trigger calls. OnDetected is reached from the ray's side, not by the test, and
    /// By keeps the transform that was handed over so it can be compared with the camera's.
    /// </summary>
    private sealed class Detected : Behaviour
    {
        public int Count;
        public Transform? By;
        public void OnDetected(Transform t) { Count++; By = t; }
    }

    /// <summary>A crate on the Interaction layer straight ahead of the camera, <paramref name="distance"/> from it.</summary>
    private static (KV_Highlight_Interactive Highlight, Tappable Tap, MeshRenderer Renderer) Crate(PlayerRig rig, KV_Player_Mobile player, float distance, string name = "Crate", Material? shared = null)
    {
        var eye = player.transCam!.Position;
        // Block takes the centre of the top face. Half the height added to y puts the box level
        // with the eye, and half the depth added to z puts its near face at exactly the given
        // distance: for 2, the centre is at 2.25 and the face at 2.
        var box = rig.Block(name, eye + new Vector3(0, 0.25f, distance + 0.25f), new Vector3(0.5f, 0.5f, 0.5f), layer: Layers.Interaction);
        var r = box.GameObject.GetComponent<MeshRenderer>()!;
        // Assigned before the highlight is added, so the highlight never meets the material that
        // Block made.
        if (shared != null) r.SharedMaterial = shared;
        var h = box.GameObject.AddComponent<KV_Highlight_Interactive>();
        var t = box.GameObject.AddComponent<Tappable>();
        return (h, t, r);
    }

    /// <summary>
    /// Looks for the hint among the overlay's draw commands instead of asking a flag, so it tells
    /// what is really drawn. Size and weight are compared too, which keeps the same text in another
    /// style from matching.
    /// </summary>
    private static bool HintShown(PlayerRig rig) =>
        rig.World.UI.Overlay.Commands.Any(c => c.Text == HintText.DesktopHint && c.Bold && c.FontSize == 24f);

    /// <summary>
    /// The reach ends somewhere between 2 and 3 units, measured to the crate's near face.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(3f, false)]
    public void InteractiveObject_SelectedWithinReach_NotBeyondIt(float distance, bool selected)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, tap, r) = Crate(rig, player, distance);
        rig.Host.Step(3);
        var ray = player.transCam!.GameObject.GetComponent<KV_PlayerRaycast>()!;
        Assert.Equal(selected, h.bClickable);
        Assert.Equal(selected ? 1f : 0f, r.Material!.GetFloat("_Highlighted"));
        Assert.Equal(selected ? "reticle_hand" : "reticle_dot", ray.imgDetect!.Sprite!.Name);
        Assert.Equal(selected, HintShown(rig));
        // This point lies on the crate, as the counted tap in the near case shows. In the far case
        // the counter stays at 0 because the highlight is not clickable.
        rig.World.GetSystem<WorldPointer>()!.Tap(new Vector2(640, 360));
        Assert.Equal(selected ? 1 : 0, tap.Taps);
    }

    // What stands between the eye and the object: a wall stops the ray on any layer; a trigger
    // volume of another layer does not; a solid part of the object itself (a door's leaf) selects it.
    [Theory]
    [InlineData("wall", false)]
    [InlineData("wall on the enemy layer", false)]
    [InlineData("trigger volume", true)]
    [InlineData("nothing", true)]
    public void AWall_StopsTheInteractionRay_ButATriggerVolumeDoesNot(string between, bool selected)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, tap, r) = Crate(rig, player, 1.5f, "Drawer");
        var eye = player.transCam!.Position;
        // "nothing" has no case and leaves the view clear, so it serves as the control for the
        // other three.
        switch (between)
        {
            case "wall":
                // The wall spans from 2 below the eye to 1 above it, and from 0.72 to 0.88 ahead,
                // well in front of the crate's face at 1.5.
                rig.Block("Wall", eye + new Vector3(0, 1f, 0.8f), new Vector3(3f, 3f, 0.16f));
                break;
            case "wall on the enemy layer":
                rig.Block("Wall", eye + new Vector3(0, 1f, 0.8f), new Vector3(3f, 3f, 0.16f), layer: Layers.Enemy);
                break;
            case "trigger volume":
                // Volume takes a centre, not a top face, so this box lies 0.55 to 1.05 ahead,
                // between the eye and the crate.
                rig.Volume<BoxCollider>("Zone", eye + new Vector3(0, 0, 0.8f), new Vector3(3f, 3f, 0.5f), layer: Layers.DangerZone);
                break;
        }
        rig.Host.Step(3);
        Assert.Equal(selected, h.bClickable);
        Assert.Equal(selected, HintShown(rig));
        Assert.Equal(selected ? 1f : 0f, r.Material!.GetFloat("_Highlighted"));
        // Press and release each get a frame of their own, so the game sees one complete button
        // press, which must arrive as exactly one tap.
        rig.Host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, true);
        rig.Host.Step();
        rig.Host.Input.SetPadButton(Ashgrove.Platform.Input.PadButton.South, false);
        rig.Host.Step();
        Assert.Equal(selected ? 1 : 0, tap.Taps);
    }

    [Fact]
    public void LookingAtAnInteractiveObject_FrameAfterFrame_AllocatesNothing()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, _, _) = Crate(rig, player, 2f);
        // Half a second of warm-up lets the selection and its first-time work finish before
        // anything is measured.
        rig.Host.Step(30);
        // Three second-long stretches: what the look itself allocates shows in every one of them,
        // while a one-off first use of something shared, made by whichever test in the run meets it
        // first, can fall into one.
        var bytes = new long[3];
        for (int i = 0; i < bytes.Length; i++)
        {
            // The counter covers the current thread only, so tests running on other threads do not
            // add to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step(60);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(h.bClickable);
        Assert.True(bytes.Min() == 0, "bytes allocated in each second of looking: " + string.Join(", ", bytes));
    }

    [Fact]
    public void ASolidPartOfAnInteractiveObject_SelectsTheObject()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, _, _) = Crate(rig, player, 1.5f, "Door");
        var eye = player.transCam!.Position;
        var leaf = rig.Block("Leaf", eye + new Vector3(0, 1f, 1.2f), new Vector3(1f, 2f, 0.06f));
        // The leaf is on the Default layer and 1.17 ahead, so the ray meets it before the crate's
        // face at 1.5. Only this parent link leads from it to the highlight; passing true keeps
        // its world position, without which it would no longer stand where the ray passes.
        leaf.Transform.SetParent(h.Transform, true);
        rig.Host.Step(3);
        Assert.True(h.bClickable);
    }

    [Fact]
    public void Pausing_HidesTheHint_ButTheHighlightStays()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, _, r) = Crate(rig, player, 2f);
        rig.Host.Step(3);
        Assert.True(HintShown(rig));
        // A time scale this close to zero already counts as paused for the hint.
        rig.World.Time.TimeScale = 0.0001f;
        rig.Host.Step(1);
        Assert.False(HintShown(rig));
        Assert.True(h.bClickable);
        Assert.Equal(1f, r.Material!.GetFloat("_Highlighted"));
    }

    [Fact]
    public void MovingFromOneObjectToAnother_PassesThroughOneUnselectedFrame()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (a, _, _) = Crate(rig, player, 2f, "A");
        rig.Host.Step(3);
        Assert.True(a.bClickable);
        var (b, _, _) = Crate(rig, player, 1f, "B");   // now in front of A
        // The first frame finds something other than A and only lets A go. The second starts with
        // nothing selected and takes B.
        rig.Host.Step(1);
        Assert.False(a.bClickable);
        Assert.False(b.bClickable);
        rig.Host.Step(1);
        Assert.True(b.bClickable);
    }

    [Fact]
    public void SharedMaterial_LightsUpEveryObjectUsingIt()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var shared = new Material("wood_door");
        var (a, _, ra) = Crate(rig, player, 2f, "A", shared);
        a.bUseSharedMaterial = true;
        // This block stands to the side, away from the ray, so it can light up only through the
        // material it shares with A.
        var other = rig.Block("Other", new Vector3(5, 1, 5), Vector3.One);
        other.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        rig.Host.Step(3);
        Assert.True(a.bClickable);
        Assert.Equal(1f, shared.GetFloat("_Highlighted"));
        // With a material of its own, the crate would light up alone and the shared one would stay
        // at 0.
        Assert.False(ra.HasOwnMaterial);
    }

    [Fact]
    public void HighlightNotAllowed_NeverClickable_IgnoresTaps()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, tap, _) = Crate(rig, player, 2f);
        // At 2 units the crate is within reach, so the refusal comes from this flag alone.
        h.bAllowHighlight = false;
        rig.Host.Step(3);
        Assert.False(h.bClickable);
        rig.World.GetSystem<WorldPointer>()!.Tap(new Vector2(640, 360));
        Assert.Equal(0, tap.Taps);
    }

    /// <summary>
    /// It is not enough for the mask to contain the object's layer: with the Interaction bit added,
    /// the LookTrigger object is still in the mask but is not triggered.
    /// </summary>
    [Theory]
    [InlineData(new[] { Layers.LookTrigger }, 1)]
    [InlineData(new[] { Layers.LookTrigger, Layers.Interaction }, 0)]
    public void LookRay_TriggersOnlyWhenTheMaskNamesExactlyTheObjectsLayer(int[] maskLayers, int expected)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var ray = player.transCam!.GameObject.GetComponent<KV_PlayerRaycast>()!;
        ray.lmLookTrigger = maskLayers.Aggregate(0, (m, l) => m | (1 << l));
        var eye = player.transCam.Position;
        // At about 8 units the target is far beyond the reach of an interaction, so the look ray
        // must go further than the interaction ray.
        var target = rig.Block("Stare", eye + new Vector3(0, 1, 8f), new Vector3(2, 2, 0.2f), layer: Layers.LookTrigger);
        var seen = target.GameObject.AddComponent<Detected>();
        rig.Host.Step(1);
        Assert.Equal(expected, seen.Count);
        if (expected > 0) Assert.Same(player.transCam, seen.By);
    }

    [Fact]
    public void SelectedObjectDestroyed_ReticleReturnsToRest()
    {
        using var rig = new PlayerRig();
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var (h, _, _) = Crate(rig, player, 2f);
        rig.Host.Step(3);
        var ray = player.transCam!.GameObject.GetComponent<KV_PlayerRaycast>()!;
        Assert.Equal("reticle_hand", ray.imgDetect!.Sprite!.Name);
        // Destroy is followed by two frames, in which the ray has to notice that its object is
        // gone, drop goLastHitObject and set the resting sprite again.
        rig.World.Destroy(h.GameObject);
        rig.Host.Step(2);
        Assert.Equal("reticle_dot", ray.imgDetect.Sprite!.Name);
        Assert.Null(ray.goLastHitObject);
    }
}
