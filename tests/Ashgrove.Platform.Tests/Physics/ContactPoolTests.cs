using System.Numerics;
using Ashgrove.Platform.Physics;

namespace Ashgrove.Platform.Tests.Physics;

/// <summary>
/// Contacts that form late in play (a prop pushed onto a floor board it never touched) and trigger
/// volumes entered in greater numbers than ever before take what they need from room made when the
/// world and its bodies were made.
/// </summary>
public class ContactPoolTests
{
    private const int Boards = 10;

    /// <summary>A row of separate floor boards, tops at y = 0, 3 m apart (1 m gaps), and two crates stacked in the air above the first.</summary>
    private static (PhysicsScene Scene, Rigidbody Low, Rigidbody High) Yard(float height)
    {
        var s = new PhysicsScene();
        for (int i = 0; i < Boards; i++) s.Box("Board_" + i, new Vector3(3 * i, -0.5f, 0), new Vector3(2, 1, 2));
        var low = s.Crate("Low", new Vector3(0, height + 0.5f, 0));
        var high = s.Crate("High", new Vector3(0, height + 1.6f, 0));
        return (s, low, high);
    }

    /// <summary>Sets both crates, at rest, stacked <paramref name="height"/> above board <paramref name="board"/>.</summary>
    private static void StackOn(Rigidbody low, Rigidbody high, int board, float height)
    {
        low.Transform.Position = new Vector3(3 * board, height + 0.5f, 0);
        high.Transform.Position = new Vector3(3 * board, height + 1.6f, 0);
        low.Transform.Rotation = high.Transform.Rotation = Quaternion.Identity;
        low.Velocity = high.Velocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(0)] // the first contacts of the world's life
    [InlineData(8)] // after many formed and lost
    public void NewContact_OnABoardNeverTouched_AllocatesNothing(int rounds)
    {
        // In the air at first, where nothing touches: the world's own first steps are behind it.
        var (s, low, high) = Yard(rounds > 0 ? 0.1f : 6f);
        using var scene = s;
        s.Host.Step(30);
        // The crates land on one board after another: each time two contacts are lost and two new ones form.
        for (int board = 1; board <= rounds; board++)
        {
            StackOn(low, high, board, 0.1f);
            s.Host.Step(30);
        }

        // Dropped from 6 m onto the last board, they land about 1.1 s later.
        StackOn(low, high, Boards - 1, 6f);
        s.Host.Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // They landed and rest on the last board, which no body had touched before.
        Assert.InRange(low.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(high.Transform.Position.Y, 1.45f, 1.55f);
        Assert.Equal(3f * (Boards - 1), low.Transform.Position.X, 0.05f);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ManyVolumesEnteredAtOnce_MoreThanEverBefore_AllocateNothing()
    {
        using var s = new PhysicsScene();
        // Twenty trigger volumes stacked in one place, and a kinematic crate that has only ever been in one.
        for (int i = 0; i < 20; i++) s.Box("Volume_" + i, new Vector3(10, 1, 0), new Vector3(2 + 0.1f * i, 2, 2), trigger: true);
        s.Box("Lone", new Vector3(-10, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var crate = s.Crate("Crate", new Vector3(-10, 1, 0), kinematic: true);
        s.Host.Step(10);
        crate.Transform.Position = new Vector3(0, 1, 0);
        s.Host.Step(10);
        Assert.Equal(0, s.Physics.TriggerPairCount);

        crate.Transform.Position = new Vector3(10, 1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.Step(5);
        int inside = s.Physics.TriggerPairCount;
        crate.Transform.Position = new Vector3(0, 1, 0);
        s.Host.Step(5);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(20, inside);
        Assert.Equal(0, s.Physics.TriggerPairCount);
        Assert.Equal(0, bytes);
    }
}
