using System.Numerics;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Player;

/// <summary>
/// How the player's view reads the desktop devices, shared with every sequence that takes the view
/// over (hiding places, rides): the mouse turns it while the primary button is held, or always
/// while mouse look has captured the pointer; the gamepad's right stick turns it at a steady rate.
/// The result is in look units: times the look sensitivity, degrees of turn.
/// </summary>
public static class PlayerLookInput
{
    /// <summary>Look units per second of a fully leaned right stick (120 degrees a second at sensitivity 10).</summary>
    public const float StickLookRate = 12f;

    /// <summary>This frame's look input from the mouse and the right stick; <paramref name="deltaTime"/> scales the stick.</summary>
    public static Vector2 Desktop(InputState input, float deltaTime)
    {
        float invert = input.InvertLook ? -1f : 1f;
        var stick = new Vector2(input.RightStick.X, input.RightStick.Y * invert);
        var look = stick * StickLookRate * deltaTime;
        if (input.PointerLocked || input.GetMouseButton(0))
        {
            // The named axes carry the stick too; take the mouse's part of them.
            look += new Vector2(input.GetAxis("Mouse X") - stick.X, input.GetAxis("Mouse Y") - stick.Y);
        }
        return look;
    }

    /// <summary>This frame's move input from the move keys and the left stick.</summary>
    public static Vector2 Move(InputState input) => new(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
}
