using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A door swung with the E key: within 2 units of it the prompt "Press E to open" (or "Press E to
/// close") shows left of the screen's centre, and E turns it about its vertical axis towards the
/// other angle. It sits on the door's hinge object, which turns. So that touch and gamepad players
/// can use it too, a double tap on it (with a <see cref="KV_Highlight_Interactive"/> on the same
/// object) does what E does, and the E prompt is not shown with touch controls.
/// </summary>
public class CottageDoor : Behaviour
{
    /// <summary>Open angle about the vertical axis, degrees.</summary>
    public float doorOpenAngle = 90f;

    /// <summary>Closed angle about the vertical axis, degrees.</summary>
    public float doorClosedAngle = 0f;

    /// <summary>Blend rate of the swing (per second).</summary>
    public float speed = 10f;

    /// <summary>Played at the door when it starts to move.</summary>
    public AudioClip? doorSqueak;

    /// <summary>The prompt's font (none: the default font).</summary>
    public string? font;

    private Quaternion doorOpen = Quaternion.Identity;
    private Quaternion doorClosed = Quaternion.Identity;
    internal bool doorStatus;
    internal bool playerInRange;
    private Transform? player;
    private bool moving;
    private KV_Highlight_Interactive? KVHI;
    internal DoubleTapRule clicks = new();

    /// <summary>True when open.</summary>
    public bool IsOpen => doorStatus;

    /// <summary>True while the player is near enough to use the E key.</summary>
    public bool IsPlayerNear => playerInRange;

    /// <inheritdoc/>
    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null && renderer.IsStatic)
        {
            World.Logger.Line("CottageDoor on '" + GameObject.Path + "' is marked static: it does not move");
            World.Destroy(this);
            return;
        }
        KVHI = GetComponent<KV_Highlight_Interactive>();
        doorOpen = Rotations.Euler(0f, doorOpenAngle, 0f);
        doorClosed = Rotations.Euler(0f, doorClosedAngle, 0f);
        // A door placed standing open is open.
        doorStatus = Rotations.Angle(Transform.LocalRotation, doorOpen) < Rotations.Angle(Transform.LocalRotation, doorClosed);
        FindPlayer();
    }

    private void FindPlayer()
    {
        if (player != null && !player.GameObject.IsDestroyed) return;
        player = World.FindWithTag("Player")?.Transform;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The player is spawned after the level starts, and again after every reload.
        FindPlayer();
        playerInRange = player != null && player.GameObject.ActiveInHierarchy && Vector3.Distance(player.Position, Transform.Position) < 2f;
        if (playerInRange && World.Input.Bindings.IsDown(World.Input, InputActions.Door)) Swing();
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Swings the door as the E key does.</summary>
    [Message]
    public void OnActivate(Transform? caller)
    {
        _ = caller;
        Swing();
    }

    private void Swing()
    {
        if (moving) return; // a second press while it swings would set two moves fighting
        moving = true;
        if (doorSqueak != null) AudioSource.PlayClipAtPoint(doorSqueak, Transform.Position);
        StartSequence(Move(doorStatus ? doorClosed : doorOpen));
    }

    private IEnumerator Move(Quaternion target)
    {
        while (Rotations.Angle(Transform.LocalRotation, target) > 0.5f)
        {
            Transform.LocalRotation = Rotations.Slerp(Transform.LocalRotation, target, World.Time.DeltaTime * speed);
            yield return null;
        }
        doorStatus = !doorStatus;
        moving = false;
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (!playerInRange || World.Input.TouchMode || World.Time.TimeScale < 0.5f) return;
        float cx = Gui.ScreenWidth * 0.5f, cy = Gui.ScreenHeight * 0.5f;
        string prompt = Prompt(World.Input.Bindings, doorStatus);
        if (prompt.Length == 0) return;
        Gui.Label(new Rect(cx - 100f, cy - 12f, 100f, 25f), prompt,
            new GuiStyle { FontSize = 35f, Colour = Colour.White, Font = font });
    }

    /// <summary>"Press E to open" / "Press E to close", naming the door key the player has bound in place of E ("" when no key is bound).</summary>
    internal static string Prompt(InputBindings bindings, bool open)
    {
        var keys = bindings.GetKeys(InputActions.Door);
        if (keys.Count == 0) return "";
        return "Press " + InputBindings.KeyName(keys[0]) + (open ? " to close" : " to open");
    }
}
