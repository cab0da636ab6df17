using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A four-wheel symbol lock on a podium. Each double tap on a wheel (its <see cref="KV_Podium_Part"/>)
/// turns it one eighth of a turn to its next symbol; when all four show <see cref="intSolution"/>
/// the wheels lock and, a second later, <see cref="goTarget"/> is told "OnSolvedSeq". Nothing is
/// stored: a reload starts every wheel at step 0.
/// </summary>
public class KV_Podium_Puzzle : Behaviour
{
    private const int Wheels = 4;
    private const int Steps = 8;

    private AudioSource? aSource;
    /// <summary>A wheel turns.</summary>
    public AudioClip? acButtonClick;
    /// <summary>The lock opens.</summary>
    public AudioClip? acPuzzleSolved;
    /// <summary>Volume of both sounds.</summary>
    public float fVolume = 1f;
    /// <summary>The four wheels, turned about their local x axis.</summary>
    public Transform?[] transWheel = new Transform?[Wheels];
    /// <summary>The wheels' tap colliders, switched off when solved.</summary>
    public Collider?[] colWheel = new Collider?[Wheels];
    /// <summary>The step (0 to 7) each wheel must show.</summary>
    public int[] intSolution = { 5, 0, 7, 2 };
    /// <summary>The step each wheel shows.</summary>
    public int[] intCurrent = new int[Wheels];
    /// <summary>Told "OnSolvedSeq" when solved (a receiver is required).</summary>
    public GameObject? goTarget;
    /// <summary>Per wheel: at its target step.</summary>
    public bool[] bLockSolved = new bool[Wheels];

    private bool bSolved;

    /// <summary>True once all four wheels matched.</summary>
    public bool IsSolved => bSolved;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        intCurrent = new int[Wheels];
        bLockSolved = new bool[Wheels];
        string where = "KV_Podium_Puzzle on '" + GameObject.Path + "'";
        int wheels = transWheel?.Count(t => t != null) ?? 0;
        if (wheels != Wheels)
            World.Logger.Line(where + " has " + wheels + " of its 4 wheels: the missing ones turn unseen");
        if ((colWheel?.Count(c => c != null) ?? 0) != Wheels)
            World.Logger.Line(where + " has " + (colWheel?.Count(c => c != null) ?? 0) + " of its 4 wheel colliders");
        var solution = new int[Wheels];
        var given = intSolution ?? [];
        if (given.Length != Wheels)
            World.Logger.Line(where + " has a solution of " + given.Length + " steps (4 needed): the missing ones are 0");
        for (int i = 0; i < Wheels; i++)
        {
            int v = i < given.Length ? given[i] : 0;
            if (v < 0 || v >= Steps)
            {
                World.Logger.Line(where + ": solution step " + v + " of wheel " + i + " is not 0 to 7; it counts as " + Mod(v));
                v = Mod(v);
            }
            solution[i] = v;
        }
        intSolution = solution;
        if (goTarget == null) World.Logger.Line(where + " has no goTarget: solving it opens nothing");
    }

    private static int Mod(int v) => ((v % Steps) + Steps) % Steps;

    /// <summary>Turns wheel <paramref name="w"/> (0 to 3) to its next symbol and tests the lock.</summary>
    public void OnSelectButton(int w)
    {
        if (w < 0 || w >= Wheels)
        {
            World.Logger.Line("KV_Podium_Puzzle on '" + GameObject.Path + "' has no wheel " + w);
            return;
        }
        if (bSolved) return;
        World.Logger.Line("POdium Select BUtton");
        if (aSource != null) aSource.PlayOneShot(acButtonClick, fVolume);
        intCurrent[w] = intCurrent[w] >= Steps - 1 ? 0 : intCurrent[w] + 1;
        var wheel = w < transWheel.Length ? transWheel[w] : null;
        if (wheel != null) wheel.LocalRotation = wheel.LocalRotation * Rotations.Euler(-45f, 0f, 0f);
        int matches = 0;
        for (int i = 0; i < Wheels; i++)
        {
            bLockSolved[i] = intCurrent[i] == intSolution[i];
            if (bLockSolved[i]) matches++;
        }
        if (matches < Wheels) return;
        bSolved = true;
        foreach (var c in colWheel)
            if (c != null) c.Enabled = false;
        StartSequence(Solved());
    }

    private IEnumerator Solved()
    {
        yield return Wait.Seconds(1f);
        if (aSource != null) aSource.PlayOneShot(acPuzzleSolved, fVolume);
        if (goTarget != null) goTarget.SendMessage("OnSolvedSeq", null, requireReceiver: true);
    }
}
