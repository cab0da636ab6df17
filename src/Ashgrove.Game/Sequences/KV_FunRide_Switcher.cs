using System.Collections;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A ride's route switch: a signal arm that swings (roll 0: right, 180: left, 90: upright) while two
/// navigation obstacles close the branch not taken. Its choice zone (<see cref="col"/>, off until a
/// reroute volume sends <c>eRouteEnableUI</c>) shows the rider the on-screen choice
/// <see cref="goRouteCanvas"/> while the boat is inside; its two buttons call
/// <see cref="OnRouteLeft"/> and <see cref="OnRouteRight"/>. A boat that leaves the zone without a
/// choice takes the right-hand branch. The route starts set at random, a little more often left.
/// </summary>
public class KV_FunRide_Switcher : Behaviour
{
    /// <summary>The source of the switch sound.</summary>
    public AudioSource? aSource;
    /// <summary>Played as the arm swings.</summary>
    public AudioClip? sndSwitch;
    /// <summary>Closes the left-hand branch while enabled.</summary>
    public NavMeshObstacle? nmoLeft;
    /// <summary>Closes the right-hand branch while enabled.</summary>
    public NavMeshObstacle? nmoRight;
    private bool bIsAnimating;
    private readonly float fChangeSpeed = 4f;
    /// <summary>The choice zone: a boat inside it is offered the choice.</summary>
    public Collider? col;
    /// <summary>The on-screen left/right choice.</summary>
    public GameObject? goRouteCanvas;
    private bool bDirectionPicked;
    /// <summary>The button the keyboard and gamepad start on when the choice shows (the right-hand one, the way the boat goes without a choice).</summary>
    public GameObject? goDefaultChoice;

    private GameObject? goBoat;
    private eRouterStateEnum eState;
    private float fAngle;
    private Ashgrove.Platform.Sequences.SequenceHandle hChange;

    /// <summary>The branch the switch is set to last.</summary>
    public eRouterStateEnum State => eState;

    /// <summary>True while the arm swings.</summary>
    public bool IsAnimating => bIsAnimating;

    /// <summary>True once a direction is picked (cleared by "OnReset").</summary>
    public bool DirectionPicked => bDirectionPicked;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (col != null) col.Enabled = false;
        ShowChoice(false);
        if (nmoLeft == null || nmoRight == null)
            World.Logger.Line("Route switch '" + GameObject.Path + "' lacks its obstacles (nmoLeft, nmoRight): it cannot close either branch");
        int draw = OwnChances().RangeInclusive(0, 99);
        ChangeRouterState(draw <= 50 ? eRouterStateEnum.eRouteLeft : eRouterStateEnum.eRouteRight);
    }

    /// <summary>
    /// The switch's own chances: seeded from the run's seed and the switch's place in the level, so
    /// that setting up a ride does not shift the level's other random events (where the enemies
    /// wander), and a replayed run sets it the same way.
    /// </summary>
    private SeededRandom OwnChances() => SeededRandom.ForKey(World.Seed, GameObject.Path);

    /// <summary>
    /// Swings the arm to a state and opens and closes the branches to match (sent by reroute
    /// volumes too); a swing already under way gives way to the new one.
    /// </summary>
    [Message]
    public void ChangeRouterState(eRouterStateEnum state)
    {
        if (hChange.IsRunning) StopSequence(hChange);
        hChange = StartSequence(Change(state));
    }

    private IEnumerator Change(eRouterStateEnum state)
    {
        bIsAnimating = true;
        // The choice waits while the arm swings (its buttons would not answer meanwhile).
        ShowChoice(false);
        float angle = 0f;
        bool both = nmoLeft != null && nmoRight != null;
        switch (state)
        {
            case eRouterStateEnum.eRouteNone:
                angle = 90f;
                if (both)
                {
                    nmoLeft!.Enabled = false;
                    nmoRight!.Enabled = false;
                }
                break;
            case eRouterStateEnum.eRouteRight:
                if (both)
                {
                    nmoLeft!.Enabled = true;
                    nmoRight!.Enabled = false;
                }
                break;
            case eRouterStateEnum.eRouteLeft:
                angle = 180f;
                if (both)
                {
                    nmoLeft!.Enabled = false;
                    nmoRight!.Enabled = true;
                }
                break;
            case eRouterStateEnum.eRouteEnableUI:
                if (col != null) col.Enabled = true;
                break;
        }
        if (state != eRouterStateEnum.eRouteEnableUI) eState = state;
        if (aSource != null) aSource.PlayOneShot(sndSwitch, 1f);
        // The arm's own roll is kept, not read back from the rotation, so that it swings the short way it was set.
        float from = fAngle;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fChangeSpeed;
            SetArm(from + (angle - from) * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        SetArm(angle);
        bIsAnimating = false;
        if (goBoat != null && !bDirectionPicked) ShowChoice(true);
    }

    /// <summary>The rider chose the left-hand branch (ignored while the arm swings).</summary>
    [Message]
    public void OnRouteLeft() => Pick(eRouterStateEnum.eRouteLeft);

    /// <summary>The rider chose the right-hand branch (ignored while the arm swings).</summary>
    [Message]
    public void OnRouteRight() => Pick(eRouterStateEnum.eRouteRight);

    private void Pick(eRouterStateEnum state)
    {
        if (bIsAnimating) return;
        bDirectionPicked = true;
        ShowChoice(false);
        ChangeRouterState(state);
    }

    private void SetArm(float roll)
    {
        fAngle = roll;
        Transform.LocalRotation = Rotations.Euler(0f, 0f, roll);
    }

    /// <summary>The switch may offer its choice again.</summary>
    [Message]
    public void OnReset()
    {
        World.Logger.Line("switcher reset");
        bDirectionPicked = false;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsBoat(other) || bDirectionPicked) return;
        goBoat = other.GameObject;
        if (!bIsAnimating) ShowChoice(true);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!Who.IsBoat(other)) return;
        // Without a choice the boat goes right, even if the arm is still swinging (a button press
        // would be refused then, and the boat would take whatever branch was left open).
        if (!bDirectionPicked) ChangeRouterState(eRouterStateEnum.eRouteRight);
        bDirectionPicked = true;
        ShowChoice(false);
        goBoat = null;
    }

    /// <summary>The choice is on screen exactly while a boat is in the zone, no direction is picked and the arm stands still.</summary>
    private void ShowChoice(bool shown)
    {
        if (goRouteCanvas != null && goRouteCanvas.ActiveSelf != shown) goRouteCanvas.SetActive(shown);
        if (shown && goDefaultChoice != null) World.UI.SetSelected(goDefaultChoice);
        if (goBoat != null && !goBoat.IsDestroyed) goBoat.SendMessageUpwards("OnRouteChoice", shown);
    }
}
