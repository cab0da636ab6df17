/*
 * Loads the agr_beach scene into a headless world and checks where its objects stand after three
 * frames. Load prepares the stored flag and the content context, loads the scene and hands over
 * the running host, which the calling test disposes. The tests then look objects up by hierarchy
 * path and compare their poses and component states.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>The shipped Beach's lever, tower, ladder, zip line, screen door and porch light as a level load places them.</summary>
public class BeachTowerContentTests
{
    private static HeadlessHost Load(bool leverPulled)
    {
        var host = new HeadlessHost();
        host.World.MakeCurrent();
        // The flag must be stored before LoadScene, because the tests look at the poses a load
        // derives from it.
        if (leverPulled) Prefs.SetBool("LadderSwitch", true);
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadScene("agr_beach");
        Assert.False(op.Failed, op.Error);
        host.Step(3);
        return host;
    }

    [Theory]
    [InlineData(false, 5f, -60f)]
    [InlineData(true, 0f, 60f)]
    public void TheTowerLadder_AndTheShedLever_FollowTheStoredFlagAtLoad(bool pulled, float ladderHeight, float leverPitch)
    {
        // Unpulled, the ladder mount hangs 5 units up and the lever pitches to -60; pulled, the
        // mount is at 0 and the lever at 60.
        using var host = Load(pulled);
        var mount = host.World.FindByPath("Lifeguard_Tower/Ladder_Tower/Mount")!;
        Assert.Equal(new Vector3(0, ladderHeight, 0), mount.Transform.LocalPosition);
        var lever = host.World.FindByPath("Shed/LeverSpot/Lever_Ladder/Lever")!.GetComponent<KV_SwitchLever>()!;
        // Wrap180 gives a signed angle, so a pitch of 300 degrees compares as -60.
        Assert.Equal(leverPitch, Rotations.Wrap180(Rotations.ToEuler(lever.Transform.LocalRotation).X), 2);
        Assert.Equal(pulled, lever.IsPulled);
        Assert.NotNull(host.World.FindByPath("Shed/LeverSpot/Note_Lever"));
    }

    [Fact]
    public void TheZipLine_RunsFromTheTowerOverTheFence_ToAnEndAboveTheMidway()
    {
        using var host = Load(false);
        var line = host.World.FindByPath("Lifeguard_Tower/Zip_Line_Fairground")!;
        Assert.NotNull(line.GetComponent<KV_ZipLine>());
        var start = line.Transform.Find("transTractor")!.Position;
        var end = line.Transform.Find("transEnd")!.Position;
        Assert.InRange(end.X, -8f, 16f);
        Assert.InRange(end.Z, 72f, 98f);
        Assert.Equal(KV_ZipLine.EndHeight, end.Y, 3); // the midway's ground is at 0
        // With end.Z at least 72, this keeps k between 0 and 1 and its divisor above zero.
        Assert.True(start.Z < 70f);
        // k is the fraction of the line covered where it crosses Z = 70. A start at Z 40 and an
        // end at Z 80 would give 30 / 40 = 0.75.
        float k = (70f - start.Z) / (end.Z - start.Z);
        Assert.True(start.Y + (end.Y - start.Y) * k - 1.7f > 2.8f, "the rider clears the fence"); // the eye hangs under the carrier
        var cable = line.Transform.Find("Cable")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Vector3.Distance(start, end), cable.Size.Z, 2);
    }

    [Fact]
    public void TheCottage_HasTheScreenDoor_TheTappableFrontDoor_AndThePorchSwitch()
    {
        using var host = Load(false);
        var screen = host.World.FindByPath("Cottage/Screen_Door_Frame/CottageDoor")!.GetComponent<CottageDoor>()!;
        Assert.True(screen.IsOpen); // placed standing open
        Assert.NotNull(host.World.FindByPath("Cottage/Door_Cottage_Front")!.GetComponent<KV_Door_FX>());
        var porch = host.World.FindByPath("Cottage/Porch_Lamp")!.GetComponent<CottagePorchlight>()!;
        Assert.True(porch.isOn);
    }
}
