using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The nurse's looks: shows and hides her meshes and swaps her texture between the nice, the evil
/// and the kill look, by named message ("EvilTexture" comes from <see cref="NurseAI"/>) or by her
/// animation's events. Each nurse swaps her own copy of the look, so one nurse's kill face does
/// not show on every other nurse in the level.
/// </summary>
public sealed class Nurse_Renderer : Behaviour
{
    /// <summary>Her meshes; the first one's material carries the texture.</summary>
    public MeshRenderer[] rMesh = Array.Empty<MeshRenderer>();
    /// <summary>0 the nice look, 1 the evil look, 2 the kill look.</summary>
    public Texture[] texStates = Array.Empty<Texture>();

    private Material? look;
    private bool problemLogged;

    /// <summary>The material her texture is swapped on (her own copy, made on first use).</summary>
    public Material? Look => look ??= MakeOwnLook();

    private Material? MakeOwnLook()
    {
        if (rMesh.Length == 0 || rMesh[0] == null) return null;
        var shared = rMesh[0].SharedMaterial;
        if (shared == null) return null;
        var own = new Material(shared);
        foreach (var r in rMesh)
            if (r != null && r.SharedMaterial == shared) r.SharedMaterial = own;
        return own;
    }

    /// <summary>Shows every mesh.</summary>
    [Message]
    public void ShowMesh() => SetShown(true);

    /// <summary>Hides every mesh.</summary>
    [Message]
    public void HideMesh() => SetShown(false);

    /// <summary>The nice look.</summary>
    [Message]
    public void NiceTexture() => SetLook(0);

    /// <summary>The evil look.</summary>
    [Message]
    public void EvilTexture() => SetLook(1);

    /// <summary>The kill look.</summary>
    [Message]
    public void KillTexture() => SetLook(2);

    private void SetShown(bool shown)
    {
        foreach (var r in rMesh)
            if (r != null && !r.IsDestroyed) r.Enabled = shown;
    }

    private void SetLook(int index)
    {
        var m = Look;
        if (m == null || index >= texStates.Length || texStates[index] == null)
        {
            if (!problemLogged)
            {
                problemLogged = true;
                World.Logger.Line("Nurse_Renderer on '" + GameObject.Path + "': " + (m == null ? "rMesh has no renderer with a material" : "texStates has no texture " + index) + "; her look stays as it is");
            }
            return;
        }
        m.MainTexture = texStates[index];
    }
}
