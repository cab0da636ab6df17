using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// Where the player's view is, as the world objects see it: the main camera sits under the player,
/// so its parent is "who activated" and a message sent upwards from it reaches the player's own
/// behaviours (the inventory, the controller).
/// </summary>
internal static class PlayerView
{
    /// <summary>The main camera of the behaviour's world, or null.</summary>
    public static Camera? MainCamera(Behaviour b)
    {
        var cam = b.World.Rendering.MainCamera;
        return cam == null ? null : cam;
    }

    /// <summary>The transform that activates objects by tapping: the main camera's parent (null without a camera).</summary>
    public static Transform? Activator(Behaviour b)
    {
        var cam = MainCamera(b);
        return cam == null ? null : cam.Transform.Parent;
    }

    /// <summary>Sends a message upwards from the main camera (receiver not required); nothing without a camera.</summary>
    public static void SendUpwards(Behaviour b, string message, object? argument = null)
    {
        var cam = MainCamera(b);
        if (cam == null) return;
        cam.GameObject.SendMessageUpwards(message, argument);
    }

    /// <summary>
    /// Applies the view options to the main camera as a sequence holding the view reads them: the
    /// field of view ("PlayerFOV", 60) and the reticle ("RECTICLE", 1: shown), and returns the look
    /// sensitivity ("fSensitivity", 10).
    /// </summary>
    public static float ApplyOptions(Behaviour b)
    {
        float sensitivity = Prefs.GetFloat("fSensitivity", 10f);
        var cam = MainCamera(b);
        if (cam == null) return sensitivity;
        cam.FieldOfView = Prefs.GetFloat("PlayerFOV", 60f);
        var reticle = cam.Transform.Find("Player_Canvas/imgRecticle");
        if (reticle != null) reticle.GameObject.SetActive(Prefs.GetInt("RECTICLE", 1) == 1);
        return sensitivity;
    }
}
