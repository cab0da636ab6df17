namespace Ashgrove.Game.Interactive;

/// <summary>The door command a trigger sends: each value's name is the message a door answers.</summary>
public enum eDoorTriggerEnum
{
    /// <summary>No door reacts.</summary>
    None = 0,
    /// <summary>Ghost opening.</summary>
    OnGhostOpened = 1,
    /// <summary>Slam shut and lock.</summary>
    OnSlamAndLockDoor = 2,
    /// <summary>Lock.</summary>
    OnLockDoor = 3,
    /// <summary>Unlock.</summary>
    OnUnLockDoor = 4,
    /// <summary>Unlock and close.</summary>
    OnUnLockCloseDoor = 5,
    /// <summary>Unlock and open.</summary>
    OnUnLockOpenDoor = 6,
    /// <summary>Lock and open.</summary>
    OnLockAndOpenDoor = 7,
    /// <summary>Slam shut, lock and forget the key.</summary>
    OnSlamLockRemoveKey = 8,
}
