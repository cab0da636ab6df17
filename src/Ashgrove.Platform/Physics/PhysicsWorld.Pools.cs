using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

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

    /// <summary>The room each shard of contacts was given (0 before the world is made).</summary>
    internal int ReservedContacts { get; private set; }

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
        ReservedContacts = count;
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

    /// <summary>The body's set of contacts (the library's own, which its interface only reads).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    /// <summary>The body's moving neighbours (the library's own, which its interface only reads).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<RigidBody> ConnectionsOf(RigidBody body);
}
