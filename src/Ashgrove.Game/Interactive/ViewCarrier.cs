using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// Carries the player's view on an object's own camera mount: the part of the player that holds
/// the camera (the first child of the caller, the main camera's parent) is hung under the mount,
/// the player is paused and its whole object made inactive, so enemies and triggers lose it. The
/// lock view and the zip line take the view with it and give it back in their own order.
/// </summary>
internal sealed class ViewCarrier
{
    /// <summary>Who handed over the view (the main camera's parent).</summary>
    public Transform? Caller { get; private set; }

    /// <summary>The part of the player holding the camera.</summary>
    public Transform? Origin { get; private set; }

    /// <summary>The player's root object.</summary>
    public GameObject? Root { get; private set; }

    /// <summary>True while the view hangs on the mount.</summary>
    public bool Holding { get; private set; }

    /// <summary>Remembers the caller and its camera holder; false (nothing taken) when it has none.</summary>
    public bool Attach(Transform? caller)
    {
        if (caller == null || caller.GameObject.IsDestroyed || caller.ChildCount == 0) return false;
        Caller = caller;
        Origin = caller.GetChild(0);
        Root = caller.Root.GameObject;
        return true;
    }

    /// <summary>Hangs the camera holder under <paramref name="mount"/>, exactly on it.</summary>
    public void HangOn(Transform mount)
    {
        if (Origin == null) return;
        Origin.SetParent(mount, worldPositionStays: false);
        Origin.LocalPosition = Vector3.Zero;
        Origin.LocalRotation = Quaternion.Identity;
        Holding = true;
    }

    /// <summary>Sends a message upwards from the player's root (receiver not required).</summary>
    public void Tell(string message, object? argument = null)
    {
        if (Root != null && !Root.IsDestroyed) Root.SendMessageUpwards(message, argument);
    }

    /// <summary>Pauses the player (while it still hears it) and makes its object inactive.</summary>
    public void PauseAndHide()
    {
        Tell("PlayerPaused", true);
        if (Root != null && !Root.IsDestroyed) Root.SetActive(false);
    }

    /// <summary>Makes the player's object active again.</summary>
    public void Wake()
    {
        if (Root != null && !Root.IsDestroyed) Root.SetActive(true);
    }

    /// <summary>Hangs the camera holder back on the caller, exactly on it.</summary>
    public void GiveBack()
    {
        Holding = false;
        if (Origin == null || Caller == null || Caller.GameObject.IsDestroyed) return;
        Origin.SetParent(Caller, worldPositionStays: false);
        Origin.LocalScale = Vector3.One;
        Origin.LocalPosition = Vector3.Zero;
        Origin.LocalRotation = Quaternion.Identity;
    }
}
