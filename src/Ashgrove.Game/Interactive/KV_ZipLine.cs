using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A zip line: walking into its trigger volume hangs the player's view on the carrier
/// "transTractor" (its camera holder "transTractor/transCam"), which slides to "transEnd" over 2 s
/// with the own audio source looping; the player is then set down 2 units below the end. The end
/// always hangs 4.025005 units above the ground straight below where it was placed. Each zip line
/// carries the player once per level load.
/// <para>
/// A child "Cable" with a box renderer is stretched from the carrier to the end when the line is
/// created, so a designer only places the start and the end.
/// </para>
/// </summary>
public class KV_ZipLine : Behaviour
{
    /// <summary>Height of the line's end above the ground below it.</summary>
    public const float EndHeight = 4.025005f;

    private KV_Highlight_Interactive? KVHI;
    private AudioSource? aSoruce;
    private Collider? col;
    internal float fSlideSpeed = 0.5f;
    private Transform? transTractor;
    private Transform? transEnd;
    private Transform? transCam;
    private readonly ViewCarrier carrier = new();
    private Vector3 vEyePos;
    private Quaternion qEyePos = Quaternion.Identity;
    internal bool bOnZipLine;

    /// <summary>True from the start of the ride to its end.</summary>
    public bool Riding { get; private set; }

    /// <summary>True once the line has carried the player (for the rest of the visit).</summary>
    public bool Used => bOnZipLine;

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        aSoruce = GetComponent<AudioSource>();
        col = GetComponent<Collider>();
        transTractor = Transform.Find("transTractor");
        transEnd = Transform.Find("transEnd");
        transCam = Transform.Find("transTractor/transCam");
        string who = "KV_ZipLine on '" + GameObject.Path + "'";
        if (transTractor == null || transCam == null)
            World.Logger.Line(who + " has no transTractor/transCam: it carries nobody");
        if (transEnd == null) World.Logger.Line(who + " has no transEnd: it carries nobody");
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (transEnd == null) return;
        // The ground is the nearest solid surface straight below: trigger volumes on the way do not count.
        var hits = Physics.RaycastAll(transEnd.Position, -Vector3.UnitY);
        var ground = hits.Where(h => h.Collider != null && !h.Collider.IsTrigger).OrderBy(h => h.Distance).ToList();
        if (ground.Count > 0)
            transEnd.Position = ground[0].Point + Vector3.UnitY * EndHeight;
        else
            World.Logger.Line("KV_ZipLine on '" + GameObject.Path + "' has no ground below its transEnd: the end stays where it was placed");
        StretchCable();
    }

    private void StretchCable()
    {
        var cable = Transform.Find("Cable");
        var mesh = cable?.GameObject.GetComponent<MeshRenderer>();
        if (cable == null || mesh == null || transTractor == null || transEnd == null) return;
        var from = transTractor.Position;
        var to = transEnd.Position;
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f) return;
        cable.SetPositionAndRotation((from + to) * 0.5f, Rotations.LookRotation(along / length));
        var size = mesh.Size;
        mesh.Size = new Vector3(size.X, size.Y, length);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var caller = PlayerView.Activator(this);
        if (caller != null) StartSequence(OnZipLine(caller));
    }

    /// <summary>The ride: the view leaves the body, slides down the line and the player is set down below the end.</summary>
    [Message]
    public IEnumerator OnZipLine(Transform caller)
    {
        if (bOnZipLine) yield break;
        if (transTractor == null || transCam == null || transEnd == null || !carrier.Attach(caller)) yield break;
        bOnZipLine = true;
        Riding = true;
        vEyePos = caller.Position;
        qEyePos = caller.Rotation;
        transTractor.SetPositionAndRotation(vEyePos, qEyePos);
        carrier.HangOn(transCam);
        carrier.Tell("OnZipLine");
        carrier.PauseAndHide();
        yield return null;
        yield return StartSequence("AnimateZipLine");
        Riding = false;
    }

    /// <summary>The slide itself, 1 / <see cref="fSlideSpeed"/> seconds, and the set-down at the end.</summary>
    [Message]
    public IEnumerator AnimateZipLine()
    {
        var tractor = transTractor!;
        var end = transEnd!;
        aSoruce?.Play();
        var startPos = tractor.LocalPosition;
        var startRot = tractor.LocalRotation;
        float tx = 0f;
        do
        {
            tx += World.Time.DeltaTime * fSlideSpeed;
            float k = Math.Clamp(tx, 0f, 1f);
            tractor.LocalPosition = Vector3.Lerp(startPos, end.LocalPosition, k);
            tractor.LocalRotation = Rotations.Slerp(startRot, end.LocalRotation, k);
            yield return null;
        }
        while (tx < 1f);
        tractor.LocalPosition = end.LocalPosition;
        tractor.LocalRotation = end.LocalRotation;
        carrier.GiveBack();

        carrier.Wake();
        Riding = false;
        var root = carrier.Root;
        if (root != null && !root.IsDestroyed)
            root.Transform.SetPositionAndRotation(end.Position - Vector3.UnitY * 2f, end.Rotation);
        carrier.Tell("PlayerPaused", false);
        if (root != null && !root.IsDestroyed) root.BroadcastMessage("OnResetEye", Quaternion.Identity);

        transCam!.LocalPosition = Vector3.Zero;
        transCam.LocalRotation = Quaternion.Identity;
        aSoruce?.Stop();
        yield return null;
    }

    /// <summary>The trigger volume (used by the level's debug drawing).</summary>
    internal Collider? Volume => col;

    /// <summary>The highlight behaviour (fetched or added when the line is created).</summary>
    internal KV_Highlight_Interactive? Highlight => KVHI;
}
