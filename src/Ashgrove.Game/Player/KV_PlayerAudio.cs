using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Player;

/// <summary>
/// The player's own sounds, on the player's root: footsteps and landings whose sound and reverb
/// follow the floor's texture, ladder steps and the death sound. The controller says when.
/// </summary>
/// <remarks>
/// A floor type lists textures by name (the generated textures are named: "sand", "planks_dark",
/// "tiles_white"...). The player template lists every floor of the game; a level's spawner may
/// replace the list for that level (<see cref="Triggers.KV_Instantiate_Player.GroundTypes"/>).
/// </remarks>
public class KV_PlayerAudio : Behaviour
{
    /// <summary>The player's sound source (set not to loop before the first frame).</summary>
    public AudioSource? aSource;

    /// <summary>Ladder step.</summary>
    public AudioClip? acLadder;

    /// <summary>Ladder step volume.</summary>
    public float fLadderVolume = 0.3f;

    /// <summary>Death sound.</summary>
    public AudioClip? acDeath;

    /// <summary>Death sound volume.</summary>
    public float fDeathVolume = 1f;

    /// <summary>Reverb on the player's sound, preset by the floor type.</summary>
    public ReverbFilter? ARF;

    private readonly float fCheckDist = 1.25f;

    /// <summary>The floor types.</summary>
    public List<cGroundTypes> GroundTypes = new();

    private RaycastHit rcHit;
    private readonly List<RaycastHit> floorHits = new();

    /// <summary>Texture of the floor last found.</summary>
    public Texture? texCurrent;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (aSource == null) aSource = GetComponent<AudioSource>();
        if (ARF == null) ARF = GetComponent<ReverbFilter>();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (aSource != null) aSource.Loop = false;
    }

    /// <summary>A footstep (<c>Step</c>) or a landing (<c>Land</c>) on the floor under the player; <c>Jump</c> plays nothing.</summary>
    public void PlayFootAudio(eStepTypeEnum eStepType)
    {
        if (FindFloor(out var floorTexture)) texCurrent = floorTexture;
        if (texCurrent == null || aSource == null) return;
        foreach (var ground in GroundTypes)
        {
            if (ground?.texGround == null) continue;
            foreach (var tex in ground.texGround)
            {
                if (!SameTexture(tex, texCurrent)) continue;
                float basePitch;
                if (eStepType == eStepTypeEnum.Land) basePitch = 0.7f;
                else if (eStepType == eStepTypeEnum.Step) basePitch = 0.9f;
                else continue;
                if (ARF != null) ARF.Preset = ground.arfPreset;
                aSource.Pitch = basePitch + Rand.Value * 0.2f;
                aSource.PlayOneShot(ground.acStep, ground.fVolume);
            }
        }
    }

    /// <summary>One ladder step, at a slightly random pitch.</summary>
    public void PlayLadderStep()
    {
        if (aSource == null) return;
        aSource.Pitch = 0.9f + Rand.Value * 0.2f;
        aSource.PlayOneShot(acLadder, fLadderVolume);
    }

    /// <summary>The death sound (at the pitch last set).</summary>
    public void PlayDeathAudio()
    {
        if (aSource == null) return;
        aSource.PlayOneShot(acDeath, fDeathVolume);
    }

    /// <summary>The main texture of the floor's material under the player, or none.</summary>
    public Texture? GetRendererTexture() => FindFloor(out var tex) ? tex : null;

    /// <summary>
    /// Casts the floor ray: true when it hits a solid collider that has a renderer (on its object, or
    /// below it when the collider's object only groups the floor's parts); <paramref name="texture"/>
    /// is that renderer's main texture (none for an untextured material). Trigger volumes are passed
    /// through: they are not floors.
    /// </summary>
    private bool FindFloor(out Texture? texture)
    {
        texture = null;
        var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
        Physics.RaycastAll(origin, -Vector3.UnitY, floorHits, fCheckDist);
        foreach (var hit in floorHits)
        {
            var collider = hit.Collider;
            if (collider == null || collider.IsTrigger || collider.GameObject.Transform.IsChildOf(Transform)) continue;
            rcHit = hit;
            var renderer = collider.GameObject.GetComponent<MeshRenderer>() ?? collider.GameObject.GetComponentInChildren<MeshRenderer>();
            if (renderer == null) return false;
            texture = renderer.Material?.MainTexture;
            return true;
        }
        return false;
    }

    private static bool SameTexture(Texture? listed, Texture current)
        => listed != null && (ReferenceEquals(listed, current) || listed.Name == current.Name);

    /// <summary>The last floor hit (for the level designer's debugging).</summary>
    internal RaycastHit LastFloorHit => rcHit;
}
