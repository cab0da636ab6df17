namespace Ashgrove.Game.Sequences;

/// <summary>The states of a ride's route switch: which branch is open, or the choice zone switched on.</summary>
public enum eRouterStateEnum
{
    /// <summary>Both branches open (the arm stands upright).</summary>
    eRouteNone = 0,
    /// <summary>The right-hand branch open, the left one closed.</summary>
    eRouteRight = 1,
    /// <summary>The left-hand branch open, the right one closed.</summary>
    eRouteLeft = 2,
    /// <summary>The choice zone is switched on: a boat passing through it offers the rider the choice.</summary>
    eRouteEnableUI = 3,
}
