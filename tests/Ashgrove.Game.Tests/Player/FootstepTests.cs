/*
 * Checks that the footstep clip, its pitch and the reverb preset follow the texture of the floor
 * under the player. One test walks across three floors, one calls PlayFootAudio directly, and one
 * has the player made by a spawner with a floor list of its own. What was played is read from the
 * world's Audio.Voices, where new sounds are found past a remembered count or at the end of the
 * list.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Tests.Player;

public class FootstepTests
{
    [Fact]
    public void Footsteps_FollowTheFloor_AndStopOnAnUnlistedOne()
    {
        using var rig = new PlayerRig();
        // Sand up to z = 4, rust (listed nowhere) to z = 8, planks beyond.
        rig.Block("Sand", new Vector3(0, 0, 0), new Vector3(6, 1, 8), rig.Sand);
        rig.Block("Rust", new Vector3(0, 0, 6), new Vector3(6, 1, 4), rig.Rust);
        rig.Block("Planks", new Vector3(0, 0, 12), new Vector3(6, 1, 8), rig.Planks);
        var player = rig.Spawn(new Vector3(0, 0, -3));
        var audio = player.KVPlayerAudio!;
        var source = audio.aSource!;
        rig.Host.Step(5);
        rig.Host.Input.SetKey(Key.W, true);

        var steps = new List<(float Z, AudioClip Clip, ReverbPreset Room)>();
        // Voices that already exist before the walk are skipped by starting from this count.
        int seen = rig.World.Audio.Voices.Count;
        rig.Host.RunUntil(() =>
        {
            // The condition runs again and again while the host advances, so it doubles as a
            // recorder: voices added since the last look are stored with the player's position and
            // reverb at that moment.
            var voices = rig.World.Audio.Voices;
            for (int i = seen; i < voices.Count; i++) steps.Add((player.Transform.Position.Z, voices[i].Clip, audio.ARF!.Preset));
            seen = voices.Count;
            return player.Transform.Position.Z > 14f;
        }, 10f);

        Assert.Contains(steps, s => s.Z < 4 && s.Clip == rig.StepSand && s.Room == ReverbPreset.Plain);
        // The half unit left out at both ends of the rust keeps steps taken right at a border from
        // deciding the test.
        Assert.DoesNotContain(steps, s => s.Z > 4.5f && s.Z < 7.5f);
        Assert.Contains(steps, s => s.Z > 8.5f && s.Clip == rig.StepWood && s.Room == ReverbPreset.Room);
        Assert.DoesNotContain(steps, s => s.Z > 8.5f && s.Clip == rig.StepSand);
        // Two steps per sideways bob cycle: 4 units a second / 2 = 2 cycles a second.
        float sandTime = steps.Count(s => s.Z < 4) / 4f;
        // The value is the number of sand steps divided by 4, so 3 to 6 steps pass: 3 / 4 = 0.75
        // and 6 / 4 = 1.5.
        Assert.InRange(sandTime, 0.7f, 1.5f);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
    }

    [Fact]
    public void Landing_PlaysTheFloorsStepLowerThanAFootstep()
    {
        using var rig = new PlayerRig();
        rig.Floor(texture: rig.Planks);
        var player = rig.Spawn(Vector3.Zero);
        var audio = player.KVPlayerAudio!;
        rig.Host.Step(5);
        // The pitch is only known to lie within a band, so twenty rounds give a value outside it
        // more chances to show.
        for (int i = 0; i < 20; i++)
        {
            audio.PlayFootAudio(eStepTypeEnum.Land);
            Assert.InRange(audio.aSource!.Pitch, 0.7f, 0.9f);
            audio.PlayFootAudio(eStepTypeEnum.Step);
            Assert.InRange(audio.aSource.Pitch, 0.9f, 1.1f);
        }
        int before = rig.World.Audio.Voices.Count;
        audio.PlayFootAudio(eStepTypeEnum.Jump);
        // A jump adds no voice, yet texCurrent still names the floor.
        Assert.Equal(before, rig.World.Audio.Voices.Count);
        Assert.Equal("planks_dark", audio.texCurrent!.Name);
    }

    [Fact]
    public void SpawnersFloorList_ReplacesTheTemplatesForItsLevel()
    {
        using var rig = new PlayerRig();
        rig.Floor(texture: rig.Rust);
        ShellStub.Create(rig);
        var spawner = rig.Host.Create<Ashgrove.Game.Triggers.KV_Instantiate_Player>("Spawner");
        spawner.goPlayerTemplate = rig.Template();
        spawner.transTarget.Add(rig.Host.Create("Spawn").Transform);
        // Rust is in neither of the template's floor entries, so the wood step and the Hangar
        // preset can only come from this list.
        spawner.GroundTypes.Add(new cGroundTypes { name = "Metal", texGround = { rig.Rust }, acStep = rig.StepWood, arfPreset = ReverbPreset.Hangar });
        rig.Host.Step(3);
        var audio = spawner.SpawnedPlayer!.GetComponent<KV_PlayerAudio>()!;
        audio.PlayFootAudio(eStepTypeEnum.Step);
        Assert.Equal(rig.StepWood, rig.World.Audio.Voices[^1].Clip);
        Assert.Equal(ReverbPreset.Hangar, audio.ARF!.Preset);
    }
}
