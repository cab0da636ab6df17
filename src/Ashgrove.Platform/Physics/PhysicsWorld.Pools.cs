using System.Runtime.CompilerServices;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using JWorld = Jitter2.World;

namespace Ashgrove.Platform.Physics;

/// <summary>
/// The library's contact bookkeeping, sized when the world and each body are made, so that a
/// contact forming late in play (a chair shoved onto a floor board it never touched, an enemy
/// brushing a crate) takes what it needs from room made ahead instead of growing a collection
/// in the middle of a frame.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts each of the library's contact-table shards has room for, and pooled contacts per shard.</summary>
    internal const int ContactsPerShard = 24;

    /// <summary>Contacts a body that physics moves has room for before its own set grows.</summary>
    internal const int MovingBodyContacts = 8;

    /// <summary>Bodies that physics moves, touching each other, that a moving body or controller has room for.</summary>
    internal const int MovingBodyLinks = 4;

    /// <summary>New contacts one step can tell the colliders' behaviours of before its lists grow.</summary>
    internal const int ContactEventRoom = 32;

    /// <summary>Pairs of a trigger volume and a collider inside it the world has room for before its tables grow.</summary>
    internal const int TriggerPairRoom = 256;

    /// <summary>Trigger pairs made ahead, for the first entries into volumes.</summary>
    internal const int SpareTriggerPairs = 32;

    /// <summary>Lists of receivers made ahead, for trigger and contact moments told while others are being told.</summary>
    internal const int SpareReceiverLists = 8;

    /// <summary>New contacts one step can hand to the bodies' begin-contact callbacks before the library's lists grow.</summary>
    internal const int NewContactsPerStep = 32;

    /// <summary>Groups of touching bodies that can fall asleep in one step before the library's list of them grows.</summary>
    internal const int IslandsAsleepPerStep = 64;

    /// <summary>Spare groups of touching bodies made ahead, for the splits of a group when two bodies part.</summary>
    internal const int SpareIslands = 16;

    /// <summary>Bodies a spare group has room for.</summary>
    internal const int IslandBodies = 8;

    /// <summary>
    /// Fills the library's pool of contacts and gives every shard of its contact table room,
    /// by making that many contacts between the world's fixed null body and itself and removing
    /// them again before anything else exists: no body, shape or event is touched, and the
    /// identifiers real shapes get are the ones they would have had. The contact table is split
    /// into shards by a hash that differs from run to run, so each shard is given room for
    /// <see cref="ContactsPerShard"/> on average; a shard of a table that lost entries keeps its room.
    /// </summary>
    private void ReserveContacts()
    {
        var nullBody = jw.NullBody;
        int count = ContactsPerShard * ContactShards(JThreadPool.ThreadCountSuggestion);
        var made = new Arbiter[count];
        // Keys no shape can have: shape identifiers count up from 1, far below these.
        const ulong first = ulong.MaxValue - (1UL << 20);
        for (int i = 0; i < count; i++)
            jw.GetOrCreateArbiter(first + (ulong)i, first + (ulong)i + 1, nullBody, nullBody, out made[i]);
        for (int i = 0; i < count; i++) jw.Remove(made[i]);
        ReserveMoments();
        try
        {
            // The lists the step hands new contacts out from start empty and grow at the first contact of
            // the world's life, which in a level whose props all rest apart comes whenever one is pushed.
            DispatchedOf(jw).EnsureCapacity(NewContactsPerStep);
            RetiredOf(jw).EnsureCapacity(NewContactsPerStep);
            // The groups falling asleep in a step are listed first; the first sleep of a small level's
            // props, or of a crowd that stopped, would grow the list then.
            SleepersOf(jw).EnsureCapacity(IslandsAsleepPerStep);
            // A group that splits in two (a crate slid off another, an enemy stepped away from a chair)
            // takes a spare group from the pool, made now rather than at the split.
            var spares = SpareIslandsOf(jw);
            spares.EnsureCapacity(spares.Count + SpareIslands);
            for (int i = 0; i < SpareIslands; i++)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(IslandBodies);
                spares.Push(island);
            }
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // A library that keeps them elsewhere: they grow as they always did.
        }
    }

    /// <summary>
    /// Room for the trigger and contact moments: the pairs inside volumes and the step's lists of
    /// them, the ended pairs kept for reuse, spare pairs and receiver lists, and the contacts to tell.
    /// Each grew at a new most (the first time more volumes are entered, or more pairs end, in one
    /// step than ever before): the first time a chasing enemy runs through a stopper's volume, say.
    /// </summary>
    private void ReserveMoments()
    {
        pairs.EnsureCapacity(TriggerPairRoom);
        entering.EnsureCapacity(TriggerPairRoom);
        staying.EnsureCapacity(TriggerPairRoom);
        leaving.EnsureCapacity(TriggerPairRoom);
        retiredPairs.EnsureCapacity(TriggerPairRoom);
        triggerCandidates.EnsureCapacity(TriggerPairRoom);
        freePairs.EnsureCapacity(TriggerPairRoom);
        for (int i = 0; i < SpareTriggerPairs; i++) freePairs.Push(new TriggerPair());
        receiverLists.EnsureCapacity(2 * SpareReceiverLists);
        for (int i = 0; i < SpareReceiverLists; i++) receiverLists.Push(new List<Behaviour>(SpareReceiverLists));
        // Both lists of contacts to tell: the second is first used by the second step that has
        // contacts to tell, which may come at any moment of play.
        contacts.EnsureCapacity(ContactEventRoom);
        contactBatch.EnsureCapacity(ContactEventRoom);
    }

    /// <summary>The number of shards the library splits its contact table into for <paramref name="threads"/> threads.</summary>
    internal static int ContactShards(int threads)
    {
        ReadOnlySpan<int> primes = [3, 5, 7, 11, 17, 23, 29, 37, 47, 59, 71];
        foreach (int p in primes)
            if (p >= threads) return p;
        return primes[^1];
    }

    /// <summary>
    /// Gives a new body room in its own contact set (and, for bodies that move, its set of moving
    /// neighbours): the library makes them empty and grows them on the body's first contact, which
    /// for a floor board or wall comes whenever a pushed prop first reaches it.
    /// </summary>
    private static void ReserveBodyContacts(RigidBody jb, BodyKind kind)
    {
        if (!bodyRoomAvailable) return;
        try
        {
            if (kind == BodyKind.Static)
            {
                ContactsOf(jb).EnsureCapacity(1);
                return;
            }
            ContactsOf(jb).EnsureCapacity(kind == BodyKind.Rigid ? MovingBodyContacts : 1);
            ConnectionsOf(jb).EnsureCapacity(MovingBodyLinks);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // A library whose bodies keep these elsewhere: they grow as they always did.
            bodyRoomAvailable = false;
        }
    }

    private static bool bodyRoomAvailable = true;

    /// <summary>Bodies on each side of the split that makes the search lists of a thread ready.</summary>
    internal const int SplitSearchRoom = 32;

    [ThreadStatic]
    private static bool splitSearchReady;

    /// <summary>
    /// When two moving bodies part (an enemy steps away from a chair it pushed), the library searches
    /// their group for a split with lists it keeps per thread and makes at the first split on that
    /// thread, whenever in play that comes. This makes them on the stepping thread, at its first step,
    /// by splitting a chain of bodies in a throwaway world of its own: the world stepped is untouched.
    /// </summary>
    private static void PrepareSplitSearch()
    {
        splitSearchReady = true;
        using var scratch = new JWorld();
        var chain = new RigidBody[2 * SplitSearchRoom];
        for (int i = 0; i < chain.Length; i++) chain[i] = scratch.CreateRigidBody();
        Jitter2.Dynamics.Constraints.Constraint? middle = null;
        for (int i = 0; i + 1 < chain.Length; i++)
        {
            var link = scratch.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(chain[i], chain[i + 1]);
            if (i == SplitSearchRoom - 1) middle = link;
        }
        scratch.Remove(middle!);
    }

    /// <summary>The new contacts a step is handing out (the library's own).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchedOf(JWorld world);

    /// <summary>The contacts removed while new ones were handed out, kept until the step's hand-out ends (the library's own).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredOf(JWorld world);

    /// <summary>The groups of bodies falling asleep this step (the library's own).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island Island, bool RaiseEvent)> SleepersOf(JWorld world);

    /// <summary>The library's spare groups of touching bodies.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> SpareIslandsOf(JWorld world);

    /// <summary>The bodies of a group (the library's own, which its interface only reads).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>The body's set of contacts (the library's own, which its interface only reads).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    /// <summary>The body's moving neighbours (the library's own, which its interface only reads).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<RigidBody> ConnectionsOf(RigidBody body);
}
