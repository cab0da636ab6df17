using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// On the doctor: his animation's events "HeadSlice" (Tavi falls, her head in his hand) and
/// "HeadToss" (the head flies at the camera), after which the shell runs the ending with the pause
/// menu off. If the animation never gets there, the ending still comes.
/// </summary>
public class KV_Dr_Final_Seq : Behaviour
{
    /// <summary>Template of the severed head.</summary>
    public GameObject? goTaviHead;

    /// <summary>Template of the headless body.</summary>
    public GameObject? goTaviRagdoll;

    /// <summary>The living Tavi.</summary>
    public GameObject? goTavi;

    /// <summary>Where the body falls.</summary>
    public Transform? transTaviMarker;

    /// <summary>The doctor's hand.</summary>
    public Transform? transHandPos;

    /// <summary>The head once cut.</summary>
    public GameObject? goHead;

    private Transform? transCam;

    /// <summary>How fast the head flies (progress per second).</summary>
    public float fLerpSpeed = 1f;

    /// <summary>Seconds to wait for the animation's toss before ending anyway.</summary>
    public float fEndingTimeout = 20f;

    private bool ended;

    /// <summary>How far in front of the camera the head ends.</summary>
    internal const float HeadDistance = 0.3f;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(WatchForTheEnd());

    private IEnumerator WatchForTheEnd()
    {
        while (transCam == null)
        {
            transCam = World.Rendering.MainCamera?.Transform;
            if (transCam == null) yield return null;
        }
        float waited = 0f;
        while (!ended && waited < fEndingTimeout)
        {
            waited += World.Time.DeltaTime;
            yield return null;
        }
        if (ended) yield break;
        World.Logger.Line(Name + ": the doctor's animation never tossed the head; the ending goes on");
        EndTheGame();
    }

    /// <summary>The cut: Tavi gives way to her body on the floor and her head in the doctor's hand.</summary>
    [Message]
    public void HeadSlice()
    {
        if (goTavi != null) Destroy(goTavi);
        if (goTaviRagdoll != null && transTaviMarker != null) World.Instantiate(goTaviRagdoll, transTaviMarker.Position, transTaviMarker.Rotation);
        else World.Logger.Line(Name + ": no body template or marker for the cut");
        if (goTaviHead != null && transHandPos != null)
        {
            goHead = World.Instantiate(goTaviHead, transHandPos.Position, transHandPos.Rotation);
            goHead.Transform.SetParent(transHandPos, true);
        }
        else
        {
            World.Logger.Line(Name + ": no head template or hand for the cut");
        }
    }

    /// <summary>The toss: the head flies in an arc to rest just in front of the camera, facing it.</summary>
    [Message]
    public IEnumerator HeadToss()
    {
        if (goHead != null && transCam != null)
        {
            var head = goHead.Transform;
            var start = head.Position;
            var end = transCam.Position + HeadDistance * transCam.Forward;
            head.SetParent(transCam, true);
            float t = 0f;
            while (t < 1f)
            {
                t += World.Time.DeltaTime * fLerpSpeed;
                float k = Math.Clamp(t, 0f, 1f);
                head.Position = Vector3.Lerp(start, end, k) + new Vector3(0f, 0.5f * MathF.Sin(k * MathF.PI), 0f);
                head.LocalRotation *= Rotations.Euler(-t * 5f, 0f, 0f);
                yield return null;
            }
            head.Position = end;
            head.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        }
        else
        {
            World.Logger.Line(Name + ": no head to toss (was HeadSlice called?)");
        }
        EndTheGame();
        yield return null;
    }

    private void EndTheGame()
    {
        if (ended) return;
        ended = true;
        var canvas = World.Find("Canvas");
        if (canvas == null) return;
        canvas.SendMessage("OnDisablePauseMenu", true);
        canvas.SendMessage("OnGameEnding");
    }
}
