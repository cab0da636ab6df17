using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A keyboard climbing volume: while the player is inside its trigger volume, holding the climb-up
/// key (W unless rebound) moves the player straight up and the climb-down key (S) straight down, at <see cref="speed"/> units a second (both cancel out).
/// Every collider that enters is written to the log. On touch controls it never moves the player.
/// </summary>
public class Ladder : Behaviour
{
    private GameObject? playerOBJ;
    private bool canClimb;
    internal float speed = 1f;

    /// <summary>True while the player is inside.</summary>
    public bool CanClimb => canClimb;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        World.Logger.Line(other.GameObject.Name);
        if (!other.GameObject.CompareTag("Player")) return;
        canClimb = true;
        playerOBJ = other.GameObject;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        canClimb = false;
        playerOBJ = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!canClimb || playerOBJ == null || playerOBJ.IsDestroyed) return;
        var input = World.Input;
        if (input.TouchMode) return;
        float step = World.Time.DeltaTime * speed;
        if (input.Bindings.IsHeld(input, InputActions.ClimbUp)) playerOBJ.Transform.Translate(new Vector3(0f, 1f, 0f) * step, local: true);
        if (input.Bindings.IsHeld(input, InputActions.ClimbDown)) playerOBJ.Transform.Translate(new Vector3(0f, -1f, 0f) * step, local: true);
    }
}
