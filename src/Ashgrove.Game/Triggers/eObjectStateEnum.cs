namespace Ashgrove.Game.Triggers;

/// <summary>On or off, for triggers that switch an object.</summary>
public enum eObjectStateEnum
{
    /// <summary>Switch the object on.</summary>
    eOn = 0,

    /// <summary>Switch the object off.</summary>
    eOff = 1,
}
