using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The route logic both walkers share: a character is moved from waypoint to waypoint (the active
/// direct children of <see cref="transWPContainer"/>, in child order, each with its action record),
/// and on each arrival the reached waypoint's actions run: destroy, spawn, message, fade, then an
/// optional random idle before heading for the next one. The character starts on the first
/// waypoint, so its actions run in the first frame.
/// <para>
/// A route that does not loop ends on its last waypoint: that waypoint's actions run once and the
/// walker stands there. A route with no usable waypoint is reported once and the walker stays put.
/// </para>
/// </summary>
public abstract class WaypointWalker<TAction> : Behaviour where TAction : WayPointActionBase
{
    /// <summary>The character that is moved.</summary>
    public GameObject? goCharacter;
    /// <summary>Renderer whose material carries "_Fade".</summary>
    public MeshRenderer? rend;
    /// <summary>Fade level of a fully faded-in character, and the fade rate per second.</summary>
    public float fDefaultTrans = 0.7f;
    /// <summary>The route: its active direct children, in order, are the waypoints.</summary>
    public Transform? transWPContainer;
    /// <summary>Index of the waypoint headed for.</summary>
    protected int intWayPoint;
    private readonly float fMinWayPointDist = 0.25f;
    /// <summary>Current travel speed (replaced at every arrival).</summary>
    protected float fMoveSpeed = 3f;
    private readonly float fTurnSpeed = 5f;
    /// <summary>Position of the waypoint headed for.</summary>
    protected Vector3 vTarget;
    private Vector3 vMoveDirection;
    /// <summary>Start again at the first waypoint after the last.</summary>
    public bool bLoopPoints;
    private bool bIsIdle;
    private TAction? WPA;
    private bool isFading;

    private readonly List<(Transform Point, TAction Action)> route = new();
    private bool bRouteEnded;
    private bool fadeWithoutRendererLogged;

    // ---- what tests and tools may read -------------------------------------------------------------

    /// <summary>Index (among the usable waypoints) of the waypoint headed for.</summary>
    public int WayPointIndex => intWayPoint;
    /// <summary>True while idling at a waypoint.</summary>
    public bool IsIdle => bIsIdle;
    /// <summary>True once a route that does not loop has reached its last waypoint.</summary>
    public bool RouteEnded => bRouteEnded;
    /// <summary>True while a material fade runs.</summary>
    public bool IsFading => isFading;
    /// <summary>The current travel speed.</summary>
    public float MoveSpeed => fMoveSpeed;
    /// <summary>Number of usable waypoints.</summary>
    public int WayPointCount => route.Count;

    /// <summary>The material the fades write: the renderer's own copy, so one walker's fade leaves others sharing the look alone.</summary>
    protected Material? FadeMaterial => rend != null ? rend.GetMaterialForWrite() : null;

    /// <summary>The log line for a missing renderer (each walker words its own).</summary>
    protected abstract string MissingRendererLine { get; }

    /// <summary>Takes the character's parts (controller, animator).</summary>
    protected abstract void TakeCharacterParts(GameObject character);

    /// <summary>Clears the fade properties at set-up.</summary>
    protected abstract void ClearFade(Material material);

    /// <summary>Moves the character by a displacement.</summary>
    protected abstract void MoveCharacter(Transform character, Vector3 displacement);

    /// <summary>The animator when the walker starts idling at a waypoint.</summary>
    protected abstract void BeginIdle();

    /// <summary>The animator when the walker leaves for a waypoint with this record.</summary>
    protected abstract void BeginLeg(TAction action);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (goCharacter == null)
        {
            World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "' has no goCharacter: nothing walks this route");
            Enabled = false;
            return;
        }
        TakeCharacterParts(goCharacter);
        CollectRoute();
        if (route.Count == 0)
        {
            World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "': the route has no active waypoint with a " + typeof(TAction).Name + "; the walker stays where it is");
            Enabled = false;
            return;
        }
        WPA = route[0].Action;
        goCharacter.Transform.Position = route[0].Point.Position;
        vTarget = route[0].Point.Position;
        var m = FadeMaterial;
        if (m != null) ClearFade(m);
        else World.Logger.Line(MissingRendererLine + GameObject.Name);
    }

    private void CollectRoute()
    {
        route.Clear();
        if (transWPContainer == null) return;
        foreach (var child in transWPContainer.Children)
        {
            var go = child.GameObject;
            if (go.IsDestroyed || !go.ActiveSelf) continue;
            var action = go.GetComponent<TAction>();
            if (action == null)
            {
                World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "': waypoint '" + go.Path + "' has no " + typeof(TAction).Name + " and is left out");
                continue;
            }
            route.Add((child, action));
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!bIsIdle && !bRouteEnded) OnMoveToWP();
    }

    /// <summary>One step towards the waypoint headed for; on arrival the next one is chosen.</summary>
    protected void OnMoveToWP()
    {
        var character = goCharacter;
        if (character == null || character.IsDestroyed) return;
        var t = character.Transform;
        vMoveDirection = vTarget - t.Position;
        if (vMoveDirection.Length() < fMinWayPointDist)
        {
            int next;
            if (intWayPoint + 1 < route.Count) next = intWayPoint + 1;
            else if (bLoopPoints) next = 0;
            else
            {
                // The end of a route that does not loop: its actions run this once, then it stands.
                next = intWayPoint;
                bRouteEnded = true;
            }
            intWayPoint = next;
            StartSequence(GetNextWayPointInfo(next));
            return;
        }

        var flat = new Vector3(vTarget.X - t.Position.X, 0f, vTarget.Z - t.Position.Z);
        if (flat.LengthSquared() > 1e-8f)
            t.Rotation = Rotations.Slerp(t.Rotation, Rotations.LookRotation(flat), fTurnSpeed * World.Time.DeltaTime);
        MoveCharacter(t, Vector3.Normalize(vMoveDirection) * fMoveSpeed * World.Time.DeltaTime);
    }

    /// <summary>The actions of the waypoint just reached, then the way to waypoint <paramref name="index"/>.</summary>
    protected IEnumerator GetNextWayPointInfo(int index)
    {
        var reached = WPA;
        if (reached != null && !reached.IsDestroyed)
        {
            if (reached.bDestroyHere) Destroy(GameObject);
            if (reached.goSpawnObj is { } template)
            {
                if (template.IsDestroyed)
                    World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "': waypoint '" + reached.GameObject.Name + "' has nothing left to spawn (its template is gone)");
                else
                    Instantiate(template, vTarget, Quaternion.Identity).Name = "goWayPointSpawnedItem";
            }
            if (reached.goTarget != null && !reached.goTarget.IsDestroyed && !string.IsNullOrEmpty(reached.strMessage))
                reached.goTarget.SendMessage(reached.strMessage);
            if (!isFading)
            {
                if (reached.eFadeMode == eMaterialFadeMode.fade_out) StartFade(MaterialFadeOut());
                else if (reached.eFadeMode == eMaterialFadeMode.fade_in) StartFade(MaterialFadeIn());
            }
            if (reached.bRandomWait)
            {
                bIsIdle = true;
                BeginIdle();
                yield return Platform.Sequences.Wait.Seconds(World.Random.Range(reached.fRndIdleMin, reached.fRndIdleMax));
            }
        }

        if (index < 0 || index >= route.Count || route[index].Point.GameObject.IsDestroyed)
        {
            bIsIdle = false;
            yield break;
        }
        WPA = route[index].Action;
        fMoveSpeed = WPA.fSpeedToGetHere;
        vTarget = route[index].Point.Position;
        BeginLeg(WPA);
        bIsIdle = false;
    }

    private void StartFade(IEnumerator fade)
    {
        if (rend == null)
        {
            if (!fadeWithoutRendererLogged)
            {
                fadeWithoutRendererLogged = true;
                World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "': a waypoint asks for a fade but rend is empty; no fade");
            }
            return;
        }
        StartSequence(fade);
    }

    /// <summary>Fades the character in over one second, up to <see cref="fDefaultTrans"/>.</summary>
    public IEnumerator MaterialFadeIn()
    {
        var m = FadeMaterial;
        if (m == null) yield break;
        isFading = true;
        m.SetFloat("_Fade", 0f);
        float t = 0f;
        while (t < fDefaultTrans)
        {
            t += World.Time.DeltaTime * fDefaultTrans;
            m.SetFloat("_Fade", t);
            yield return null;
        }
        m.SetFloat("_Fade", fDefaultTrans);
        isFading = false;
        yield return null;
    }

    /// <summary>Fades the character out: from 1 down at <see cref="fDefaultTrans"/> per second.</summary>
    public IEnumerator MaterialFadeOut()
    {
        var m = FadeMaterial;
        if (m == null) yield break;
        isFading = true;
        m.SetFloat("_Fade", fDefaultTrans);
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime * fDefaultTrans;
            m.SetFloat("_Fade", t);
            yield return null;
        }
        m.SetFloat("_Fade", 0f);
        isFading = false;
        yield return null;
    }
}
