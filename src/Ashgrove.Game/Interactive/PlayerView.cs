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

    // ---- taking the view over (hiding places, rides, slides) ----------------------------------------

    /// <summary>
    /// Carries the view hanging under <paramref name="caller"/> (the camera's parent) onto
    /// <paramref name="pivot"/>, with <paramref name="seat"/> placed where the eyes were; returns the
    /// view's origin (the caller's first child), to be handed back with <see cref="ReturnView"/>.
    /// </summary>
    public static Transform CarryView(Transform caller, Transform seat, Transform pivot)
    {
        var origin = caller.GetChild(0);
        seat.SetPositionAndRotation(caller.Position, caller.Rotation);
        Attach(origin, pivot);
        return origin;
    }

    /// <summary>Hangs the view's origin back under the player's <paramref name="caller"/>; nothing when either is gone.</summary>
    public static void ReturnView(Transform? origin, Transform? caller)
    {
        if (origin == null || origin.GameObject.IsDestroyed || caller == null || caller.GameObject.IsDestroyed) return;
        Attach(origin, caller);
    }

    /// <summary>Pauses the player's body above <paramref name="caller"/> (it hears it while still active), then hides it; returns the body.</summary>
    public static GameObject PauseBody(Transform caller)
    {
        var root = caller.Root.GameObject;
        root.SendMessageUpwards("PlayerPaused", true);
        root.SetActive(false);
        return root;
    }

    /// <summary>Brings the body back, unpaused; false when there is none.</summary>
    public static bool WakeBody(GameObject? root)
    {
        if (root == null || root.IsDestroyed) return false;
        root.SetActive(true);
        root.SendMessageUpwards("PlayerPaused", false);
        return true;
    }

    private static void Attach(Transform child, Transform parent)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = System.Numerics.Vector3.Zero;
        child.LocalRotation = System.Numerics.Quaternion.Identity;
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
