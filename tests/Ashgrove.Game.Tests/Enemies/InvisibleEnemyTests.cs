using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Invisible_Enemy;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>Counts the damage the player takes.</summary>
internal sealed class DamageInbox : Behaviour
{
    public readonly List<(float Amount, float Time)> Hits = new();

    public void TakeDamage(float amount) => Hits.Add((amount, World.Time.TimeSinceStart));
}

/// <summary>The invisible stalker against a stand-in player on open ground.</summary>
public class InvisibleEnemyTests
{
    private sealed class Kit : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly GameObject Player;
        public readonly DamageInbox Damage;
        public readonly KV_Invisible_Enemy Enemy;
        public readonly AudioSource Approach, Near, Kill;

        /// <summary>
        /// The stalker stays at the origin, so distance is the player's starting gap along Z. The
        /// enemy's fields are filled in before AddComponent, so they are in place when it starts,
        /// and the two steps let it start before a test looks.
        /// </summary>
        public Kit(float distance, float? speed = null)
        {
            Player = Host.Create("Player");
            Player.Tag = "Player";
            Player.Layer = Layers.Player;
            Player.Transform.Position = new Vector3(0, 0, distance);
            var cc = Player.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 0.9f, 0);
            Damage = Player.AddComponent<DamageInbox>();
            var go = Host.Create("Stalker");
            Approach = Source(go, "Approach");
            Near = Source(go, "Near");
            Kill = Source(go, "Kill");
            Enemy = new KV_Invisible_Enemy
            {
                aSourceAproach = Approach,
                aSourceNear = Near,
                aSourceKill = Kill,
                lmTargetLayer = 1 << Layers.Player,
                texWarning = new Texture("warning", 4, 4),
            };
            // Equal ends leave a random pick between them only one result, which the distance and
            // timing checks below depend on.
            if (speed is { } s) Enemy.vRndSpeed = new Vector2(s, s);
            go.AddComponent(Enemy);
            Host.Step(2);
        }

        private AudioSource Source(GameObject parent, string name)
        {
            var s = Host.Create(name, parent).AddComponent<AudioSource>();
            s.Loop = true;
            return s;
        }

        /// <summary>
        /// Packs the three volumes as X, Y and Z, so a single distance to the wanted vector checks
        /// that one sound is up and the others are silent.
        /// </summary>
        public Vector3 Volumes => new(Approach.Volume, Near.Volume, Kill.Volume);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// At speed 0.5 the stalker covers little more than half a unit during the test, so a gap of 8
    /// shrinks to about 7.4 and the state must hold at both checks.
    /// </summary>
    [Theory]
    [InlineData(13f, eIEState.HUNT, 0f, 0f, 0f)]
    [InlineData(8f, eIEState.STALKING_APROACH, 1f, 0f, 0f)]
    [InlineData(3.5f, eIEState.STALKING_NEAR, 0f, 1f, 0f)]
    [InlineData(0.5f, eIEState.KILL, 0f, 0f, 1f)]
    public void EachRadius_HasItsState_AndItsSoundFadesInOverOneSecond(float distance, eIEState state, float approach, float near, float kill)
    {
        using var k = new Kit(distance, speed: 0.5f);
        var wanted = new Vector3(approach, near, kill);
        k.Host.RunFor(0.1f);
        Assert.Equal(state, k.Enemy.states);
        // HUNT wants silence, which is already there at the start, so a fade in progress can only
        // be checked for the other three states.
        if (wanted != Vector3.Zero) Assert.True(Vector3.Distance(k.Volumes, wanted) > 0.1f, "the fade has only begun");
        k.Host.RunFor(1.0f);
        Assert.Equal(state, k.Enemy.states);
        Assert.True(Vector3.Distance(k.Volumes, wanted) < 1e-3f, "volumes " + k.Volumes + " after a second, wanted " + wanted);
    }

    [Fact]
    public void ItRisesAndSinksWithThePlayerAtOnce_ButClosesInOnlyAtItsSpeed()
    {
        using var k = new Kit(8f, speed: 1f);
        k.Player.Transform.Position = new Vector3(0, 5, 8);
        k.Host.Step(2);
        Assert.Equal(5f, k.Enemy.Transform.Position.Y, 3);
        // Sampled after the rise, so the next second measures the approach alone: one unit at
        // speed 1, give or take a tenth.
        float before = k.Enemy.Transform.Position.Z;
        k.Host.RunFor(1f);
        Assert.InRange(k.Enemy.Transform.Position.Z - before, 0.9f, 1.1f);
    }

    [Fact]
    public void SixSecondsInsideTheKillRadius_DealTheDamageOnce_ThenItGoesHomeAndNeverStalksAgain()
    {
        using var k = new Kit(0.3f, speed: 0.5f);
        // 5.8 and then 0.4 more seconds bracket the six-second mark, with the two start-up frames
        // adding only 0.04.
        k.Host.RunFor(5.8f);
        Assert.Empty(k.Damage.Hits);
        k.Host.RunFor(0.4f);
        var hit = Assert.Single(k.Damage.Hits);
        Assert.Equal(10f, hit.Amount);
        Assert.Equal(eIEState.RESET, k.Enemy.states);
        Assert.Equal(Vector3.Zero, k.Enemy.Transform.Position);
        Assert.Equal(Vector3.Zero, k.Volumes);
        // The player stands right at its home: it is spent.
        k.Player.Transform.Position = Vector3.Zero;
        // Eight seconds is longer than the six-second countdown, so a second attack would show up
        // as a second hit.
        k.Host.RunFor(8f);
        Assert.Single(k.Damage.Hits);
        Assert.Equal(eIEState.RESET, k.Enemy.states);
    }

    [Fact]
    public void SteppingOutBeforeSixSeconds_Survives_AndComingBackStartsTheSixSecondsAgain()
    {
        using var k = new Kit(0.3f, speed: 0.5f);
        k.Host.RunFor(4f);
        Assert.Equal(eIEState.KILL, k.Enemy.states);
        k.Player.Transform.Position += new Vector3(0, 0, 3f);
        k.Host.RunFor(0.5f);
        Assert.NotEqual(eIEState.KILL, k.Enemy.states);
        // Placed relative to the enemy, which has moved since the start. The earlier 4 seconds
        // plus these 5.7 would pass six if the countdown carried on, so an empty inbox proves that
        // it restarted.
        k.Player.Transform.Position = k.Enemy.Transform.Position + new Vector3(0, 0, 0.3f);
        k.Host.RunFor(5.7f);
        Assert.Empty(k.Damage.Hits);
        k.Host.RunFor(0.5f);
        Assert.Single(k.Damage.Hits);
    }

    [Fact]
    public void AHiddenPlayer_IsLeftAlone()
    {
        using var k = new Kit(0.3f, speed: 0.5f);
        k.Host.RunFor(1f);
        Assert.Equal(eIEState.KILL, k.Enemy.states);
        // A hiding place deactivates the player.
        k.Player.SetActive(false);
        k.Host.RunFor(10f);
        Assert.Empty(k.Damage.Hits);
        Assert.Equal(eIEState.HUNT, k.Enemy.states);
        Assert.Equal(Vector3.Zero, k.Volumes);
    }

    [Fact]
    public void TheWarning_BlinksOnlyInEvenSecondsOfTheKillStage()
    {
        using var k = new Kit(0.3f, speed: 0.5f);
        var seen = new List<(int Second, bool Shown)>();
        // 250 frames of 0.02 seconds make 5 seconds, which ends before the six-second kill and so
        // keeps the enemy in the kill stage.
        for (int i = 0; i < 250; i++)
        {
            k.Host.Step();
            seen.Add(((int)k.Host.World.Time.TimeSinceStart, k.Enemy.WarningShown));
        }
        Assert.Contains(seen, s => s.Shown);
        Assert.All(seen.Where(s => s.Shown), s => Assert.Equal(0, s.Second % 2));
        Assert.Contains(seen, s => s.Second % 2 == 1 && !s.Shown);

        using var far = new Kit(13f, speed: 0.5f);
        far.Host.RunFor(2.5f);
        Assert.False(far.Enemy.WarningShown);
    }

    [Fact]
    public void WithoutAPlayer_ItWaits()
    {
        var host = new HeadlessHost();
        var go = host.Create("Stalker");
        var enemy = go.AddComponent<KV_Invisible_Enemy>();
        host.RunFor(1f);
        Assert.Equal(eIEState.IDLE, enemy.states);
        var player = host.Create("Player");
        // The tag alone is enough to end the wait: this player has no controller and no layer set.
        player.Tag = "Player";
        host.Step(3);
        Assert.NotEqual(eIEState.IDLE, enemy.states);
        host.Dispose();
    }
}
