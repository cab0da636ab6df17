/*
 * Runs the threat music in a headless world and checks which of its three looping layers is heard
 * as the player, the enemies and the triggers move. Music builds the object under test inside an
 * EnemyKit and Volumes reads its layers back. The tests then move the player, let game time pass
 * and compare mode and volumes. Order matters throughout: a mode can change within a few frames,
 * while the volumes need about two seconds to cross-fade, so volume checks come after a 2.1 s run.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

public class ThreatMusicTests
{
    /// <summary>The music object with its three looping layers, a danger zone at (10, 0, 0) and an optional trigger child.</summary>
    private static KV_FSM_AUDIO_BASE Music(EnemyKit kit, FSM_AUDIO_MODE? triggerMode = null)
    {
        var go = kit.Host.Create("FSM_AUDIO_BASE");
        // The sources share one game object, and the clips are blank samples, since the tests read
        // volumes and not sound.
        AudioSource Layer(string name)
        {
            var s = go.AddComponent<AudioSource>();
            s.Clip = new AudioClip(name, new float[44100]);
            s.Loop = true;
            return s;
        }
        // The layers and masks are filled in before AddComponent, so the component already has
        // them when its own set-up runs.
        var music = new KV_FSM_AUDIO_BASE
        {
            as_basic = Layer("basic"),
            as_moderate = Layer("moderate"),
            as_intense = Layer("intense"),
            lmEnemies = 1 << Layers.Enemy,
            lmModerate = 1 << Layers.DangerZone,
        };
        go.AddComponent(music);
        // Centred on x 10 and 4 wide, the zone covers x 8 to 12, so a player at the origin is well
        // outside it.
        var zone = kit.Box("DangerZone", new Vector3(10, 1, 0), new Vector3(4, 2, 4), Layers.DangerZone);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Null builds no trigger. Otherwise the trigger is made a child of the music object,
        // because it passes its request to its parent.
        if (triggerMode is { } mode)
        {
            var t = kit.Host.Create("MusicTrigger", go);
            t.Transform.Position = new Vector3(-10, 1, 0);
            var box = t.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
            t.AddComponent<KV_FSM_AUDIO_TRIGGER>().audio_mode = mode;
        }
        return music;
    }

    /// <summary>
    /// Packs the volumes as (basic, moderate, intense), so (0, 1, 0) means that moderate alone is
    /// heard and one comparison covers the three layers.
    /// </summary>
    private static Vector3 Volumes(KV_FSM_AUDIO_BASE m) => new(m.as_basic!.Volume, m.as_moderate!.Volume, m.as_intense!.Volume);

    [Fact]
    public void Music_StartsInBasicButSilent_UntilTheModeFirstChanges()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        var music = Music(kit);
        // Nothing changes the mode in these three seconds, so no fade is started and even the
        // basic layer stays at 0.
        kit.Host.RunFor(3f);
        Assert.Equal(FSM_AUDIO_MODE.BASIC, music.audio_mode);
        Assert.Equal(Vector3.Zero, Volumes(music));

        kit.PlaceFeet(new Vector3(10, 0, 0));
        kit.Host.RunFor(2.1f);
        Assert.Equal(FSM_AUDIO_MODE.MODERATE, music.audio_mode);
        // The comparison is exact: a finished fade has to land on 0 and 1, not merely come close.
        Assert.Equal(new Vector3(0, 1, 0), Volumes(music));

        kit.PlaceFeet(new Vector3(0, 0, 0));
        kit.Host.RunFor(2.1f);
        Assert.Equal(FSM_AUDIO_MODE.BASIC, music.audio_mode);
        Assert.Equal(new Vector3(1, 0, 0), Volumes(music));
    }

    [Theory]
    [InlineData(true, false, FSM_AUDIO_MODE.MODERATE)]
    [InlineData(true, true, FSM_AUDIO_MODE.INTENSE)]
    [InlineData(false, true, FSM_AUDIO_MODE.BASIC)] // an enemy beside a player far from every danger zone
    public void Mode_FollowsTheDangerZoneAndTheEnemiesNearIt(bool inZone, bool enemyNear, FSM_AUDIO_MODE expected)
    {
        using var kit = new EnemyKit(playerFeet: inZone ? new Vector3(10, 0, 0) : new Vector3(0, 0, 0));
        var music = Music(kit);
        // The enemy stands 3 units from the player wherever the row puts him, so the last row has
        // an enemy in range but no zone.
        if (enemyNear) kit.Box("Lurker", kit.Player.Transform.Position + new Vector3(0, 0, 3), new Vector3(0.6f, 2, 0.6f), Layers.Enemy);
        kit.Host.RunFor(0.5f);
        Assert.Equal(expected, music.audio_mode);
        Assert.Equal(inZone, music.bInsideModTrig);
        // In the last row this flag is true while the mode stays BASIC: a near enemy raises the
        // music to INTENSE only together with the zone.
        Assert.Equal(enemyNear, music.bInsideIntenseRadius);
    }

    [Fact]
    public void AskingForThePlayingMode_DoesNotRestartTheCrossFade()
    {
        // Two identical worlds run in step, and just one gets the repeated request. A difference
        // in volume can then come from nothing else.
        using var asked = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        using var left = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        var twice = Music(asked);
        var once = Music(left);
        foreach (var kit in new[] { asked, left })
        {
            kit.Host.Step(3);
            kit.PlaceFeet(new Vector3(10, 0, 0));
            kit.Host.Step(3);
        }
        Assert.Equal(FSM_AUDIO_MODE.MODERATE, twice.audio_mode);
        twice.OnChangeMode(FSM_AUDIO_MODE.MODERATE);
        for (int i = 0; i < 10; i++)
        {
            asked.Host.Step();
            left.Host.Step();
            Assert.Equal(once.as_moderate!.Volume, twice.as_moderate!.Volume);
        }
        // Guards the comparison above: had the fade already ended, equal volumes would prove
        // nothing. It must still be part of the way through.
        Assert.InRange(twice.as_moderate!.Volume, 0.05f, 0.95f);
    }

    [Fact]
    public void AnEnemysKill_SilencesTheMusicForGood_EvenWithTheEnemyClose()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(10, 0, 0));
        kit.Bake();
        var music = Music(kit);
        var enemy = kit.Enemy(new Vector3(10, 0, -5), start: eEnemyState.NONE);
        // At 5 units the enemy is already near enough for INTENSE, so the kill below has a fully
        // playing layer to silence.
        Assert.True(kit.Host.RunUntil(() => music.audio_mode == FSM_AUDIO_MODE.INTENSE, 0.5f));
        kit.Host.RunFor(2.1f);
        Assert.Equal(1f, music.as_intense!.Volume, 3);

        // This leaves 0.8 units between player and enemy.
        kit.PlaceFeet(new Vector3(10, 0, -4.2f)); // into the enemy's reach
        Assert.True(kit.Host.RunUntil(() => enemy.states == eEnemyState.KILL, 0.2f));
        Assert.Equal(FSM_AUDIO_MODE.NONE, music.audio_mode);
        kit.Host.RunFor(2.1f);
        Assert.Equal(Vector3.Zero, Volumes(music));

        // The same spot gave INTENSE at the start of the test, so a mode that stays NONE shows the
        // silence is kept and not merely chosen again.
        kit.PlaceFeet(new Vector3(10, 0, 0)); // still in the zone, the enemy still near
        kit.Host.RunFor(3f);
        Assert.Equal(FSM_AUDIO_MODE.NONE, music.audio_mode);
        Assert.Equal(Vector3.Zero, Volumes(music));
        Assert.True(music.IsSilencedForGood);
    }

    [Fact]
    public void Trigger_AsksItsParentForItsMode_WhenThePlayerWalksIn()
    {
        using var kit = new EnemyKit(playerFeet: new Vector3(0, 0, 0));
        var music = Music(kit, triggerMode: FSM_AUDIO_MODE.MODERATE);
        kit.Host.Step(3);
        music.OnChangeMode(FSM_AUDIO_MODE.NONE); // no automatic choice to override the request
        // The trigger box covers x -11 to -9, about 20 units from the danger zone, so MODERATE
        // here can come from the trigger alone.
        kit.PlaceFeet(new Vector3(-10, 0, 0));
        Assert.True(kit.Host.RunUntil(() => music.audio_mode == FSM_AUDIO_MODE.MODERATE, 0.2f));
    }
}
