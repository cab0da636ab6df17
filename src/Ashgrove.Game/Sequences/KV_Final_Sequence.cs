using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The doctor's scene, the game's last: when its object is first switched on (by "Final_Sequence"),
/// the camera leaves the player for the seat "transTractor" in front of the doctor and Tavi, who
/// appear, and glides into it over half a second. The doctor's animation does the rest.
/// </summary>
public class KV_Final_Sequence : Behaviour
{
    /// <summary>Not used: the scene needs no player.</summary>
    public GameObject? goPlayer;

    private Transform? transCam;
    private Transform? transTractor;

    /// <summary>How fast the camera settles into its seat (progress per second).</summary>
    public float fLerpSpeed = 2f;

    /// <summary>The doctor (hidden until now).</summary>
    public GameObject? goDr;

    /// <summary>Tavi (hidden until now).</summary>
    public GameObject? goTavi;

    /// <inheritdoc/>
    protected override void Start()
    {
        transTractor = Transform.Find("transTractor");
        transCam = World.Rendering.MainCamera?.Transform;
        StartSequence(Seat());
    }

    private IEnumerator Seat()
    {
        // The player stays where it stood; the view belongs to the scene from here on.
        World.Find("Player")?.SendMessage("PlayerPaused", true);
        if (goDr != null) goDr.SetActive(true);
        if (goTavi != null) goTavi.SetActive(true);
        if (transTractor == null || transCam == null)
        {
            World.Logger.Line(Name + ": the doctor's scene has no " + (transTractor == null ? "camera seat (transTractor)" : "camera") + "; the ending goes on without it");
            yield break;
        }
        transTractor.Position = transCam.Position;
        transTractor.Rotation = transCam.Rotation;
        transCam.SetParent(transTractor, false);
        yield return Wait.Seconds(0.25f);
        var fromPos = transTractor.LocalPosition;
        var fromRot = transTractor.LocalRotation;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fLerpSpeed;
            transTractor.LocalPosition = Vector3.Lerp(fromPos, Vector3.Zero, Math.Clamp(t, 0f, 1f));
            transTractor.LocalRotation = Rotations.Slerp(fromRot, Quaternion.Identity, t);
            yield return null;
        }
        transTractor.LocalPosition = Vector3.Zero;
        transTractor.LocalRotation = Quaternion.Identity;
    }
}
