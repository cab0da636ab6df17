using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Switches a list of objects as the player comes and goes: each entry says what its object is at
/// the start, on entering, while staying and on leaving.
/// </summary>
public class KV_Trigger_Activate_Multi : Behaviour
{
    /// <summary>What to do with an object at one moment.</summary>
    public enum eActiveStateEnum { eUnChanged = 0, eActive = 1, eDisabled = 2 }

    /// <summary>One switched object and its state per moment.</summary>
    public class cControlObjects
    {
        /// <summary>The object switched (entries without one are skipped).</summary>
        public GameObject? goObject;

        /// <summary>Its state before the first frame.</summary>
        public eActiveStateEnum eStartingState = eActiveStateEnum.eDisabled;

        /// <summary>Its state when the player enters.</summary>
        public eActiveStateEnum eEnterState = eActiveStateEnum.eActive;

        /// <summary>Its state every physics step the player stays inside.</summary>
        public eActiveStateEnum eStayState = eActiveStateEnum.eUnChanged;

        /// <summary>Its state when the player leaves.</summary>
        public eActiveStateEnum eLeaveState = eActiveStateEnum.eDisabled;

        /// <summary>Cleared each time the player leaves.</summary>
        public bool bObjectsSet;
    }

    /// <summary>The switched objects.</summary>
    public cControlObjects[] goControledObjects = [];

    /// <inheritdoc/>
    protected override void Start() => Apply(static c => c.eStartingState);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other)) return;
        World.Logger.Line("Player Triggered");
        Apply(static c => c.eEnterState);
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (Who.IsPlayerByLayer(other)) Apply(static c => c.eStayState);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!Who.IsPlayerByLayer(other)) return;
        Apply(static c => c.eLeaveState);
        foreach (var c in goControledObjects)
            if (c != null) c.bObjectsSet = false;
    }

    private void Apply(Func<cControlObjects, eActiveStateEnum> stateOf)
    {
        foreach (var c in goControledObjects)
        {
            if (c == null || c.goObject == null) continue;
            switch (stateOf(c))
            {
                case eActiveStateEnum.eActive: c.goObject.SetActive(true); break;
                case eActiveStateEnum.eDisabled: c.goObject.SetActive(false); break;
            }
        }
    }
}
