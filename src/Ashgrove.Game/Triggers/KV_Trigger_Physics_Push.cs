using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Shoves props: the bodies found inside its sphere before the first frame (on the pushable layers)
/// get a kick backwards along their own forward direction when the player enters or on
/// "OnPushObjects"; then the trigger removes itself by default.
/// </summary>
public class KV_Trigger_Physics_Push : Behaviour
{
    private SphereCollider? sCol;

    /// <summary>The layers whose colliders are pushed.</summary>
    public int lmPushable;

    /// <summary>The colliders found at the start.</summary>
    public Collider[] hitColliders = [];

    /// <summary>Their rigid bodies (empty where a collider has none).</summary>
    public Rigidbody?[] rb = [];

    /// <summary>The change of speed given to each body.</summary>
    public float fPushPower = 500f;

    /// <summary>Remove the trigger after the push.</summary>
    public bool bDestroyOnComplete = true;

    /// <inheritdoc/>
    protected override void Start()
    {
        sCol = GetComponent<SphereCollider>();
        if (sCol == null)
        {
            World.Logger.Line(Name + ": KV_Trigger_Physics_Push needs a sphere collider on its object");
            return;
        }
        // The centre offset is added as it is: the sphere is the collider's unrotated, unscaled one.
        var centre = Transform.Position + sCol.Center;
        hitColliders = World.Physics.OverlapSphere(centre, sCol.Radius, lmPushable);
        rb = new Rigidbody?[hitColliders.Length];
        for (int i = 0; i < hitColliders.Length; i++) rb[i] = hitColliders[i].GameObject.GetComponent<Rigidbody>();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (Who.IsPlayerByLayer(other)) OnPushObjects();
    }

    /// <summary>Gives every found body its kick.</summary>
    [Message]
    public void OnPushObjects()
    {
        foreach (var body in rb)
        {
            if (body == null) continue;
            body.AddRelativeForce(-body.Transform.Forward * fPushPower, ForceMode.VelocityChange);
        }
        if (bDestroyOnComplete) Destroy(GameObject);
    }
}
