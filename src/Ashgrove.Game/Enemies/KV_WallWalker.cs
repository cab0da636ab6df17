using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A crawling creature that sticks to whatever surface is under it, floor, wall or ceiling: its
/// own gravity pulls it along its surface normal, it turns and walks by the "Horizontal" and
/// "Vertical" axes and on "Jump" either leaps onto a surface straight ahead (within
/// <see cref="jumpRange"/>, in one second) or hops off the one it is on. Creatures of a level set
/// <see cref="bCrawlByItself"/>: they then steer themselves (a slow wander with a leap now and then)
/// instead of following the player's keys. Its object needs a rigid body and a box collider.
/// </summary>
public class KV_WallWalker : Behaviour
{
    private readonly float moveSpeed = 3f;
    private readonly float turnSpeed = 90f;
    private readonly float lerpSpeed = 10f;
    private readonly float gravity = 10f;
    private bool isGrounded;
    private readonly List<RaycastHit> castHits = new();
    private readonly float deltaGround = 0.2f;
    private readonly float jumpSpeed = 10f;
    private readonly float jumpRange = 10f;
    private Vector3 surfaceNormal;
    private Vector3 myNormal;
    private float distGround;
    private bool jumping;
    private readonly float vertSpeed = 0f;
    private Transform? myTransform;
    private BoxCollider? boxCollider;
    private Rigidbody? RB;

    /// <summary>Steer itself instead of reading the input axes.</summary>
    public bool bCrawlByItself;

    /// <summary>Walking input while crawling by itself (-1..1).</summary>
    public float fCrawlForward = 0.35f;

    /// <summary>Greatest turning input while crawling by itself (-1..1); it wanders between the two signs.</summary>
    public float fCrawlTurn = 0.5f;

    /// <summary>Seconds between leaps while crawling by itself (0: never).</summary>
    public float fCrawlLeapEvery = 7f;

    /// <summary>How far it strays from where it last landed before it turns back, crawling by itself (an edge would drop it).</summary>
    public float fCrawlRoam = 1.2f;

    private float fCrawlTime;
    private float fNextLeap;
    private Vector3 vCrawlHome;

    /// <summary>The creature's up direction.</summary>
    public Vector3 MyNormal => myNormal;

    /// <summary>True during a leap.</summary>
    public bool IsJumping => jumping;

    /// <summary>The latest ground result.</summary>
    public bool IsGrounded => isGrounded;

    /// <summary>False when set-up found no rigid body or box collider (logged); the creature then stays still.</summary>
    public bool IsReady => RB != null && boxCollider != null;

    /// <inheritdoc/>
    protected override void Start()
    {
        myTransform = Transform;
        RB = GetComponent<Rigidbody>();
        boxCollider = GetComponent<BoxCollider>();
        _ = vertSpeed;
        if (RB == null || boxCollider == null)
        {
            World.Logger.Line("KV_WallWalker on '" + GameObject.Path + "' needs a Rigidbody and a BoxCollider on its object; it stays where it is");
            Enabled = false;
            return;
        }
        myNormal = myTransform.Up;
        RB.FreezeRotation = true;
        RB.UseGravity = false;
        distGround = boxCollider.Size.Y - boxCollider.Center.Y;
        fNextLeap = fCrawlLeapEvery;
        vCrawlHome = myTransform.Position;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (RB == null || RB.IsKinematic) return;
        RB.AddForce(-gravity * RB.Mass * myNormal);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (jumping || myTransform == null || RB == null) return;
        float dt = World.Time.DeltaTime;
        ReadSteering(dt, out float horizontal, out float vertical, out bool jump);

        if (jump)
        {
            if (CastFromSelf(myTransform.Position, myTransform.Forward, jumpRange, out var hit)) JumpToWall(hit.Point, hit.Normal);
            else if (isGrounded) RB.Velocity += jumpSpeed * myNormal;
            if (jumping) return;
        }

        myTransform.Rotate(new Vector3(0f, horizontal * turnSpeed * dt, 0f));

        if (CastFromSelf(myTransform.Position, -myNormal, float.PositiveInfinity, out var ground))
        {
            isGrounded = ground.Distance <= distGround + deltaGround;
            surfaceNormal = ground.Normal;
        }
        else
        {
            isGrounded = false;
            surfaceNormal = Vector3.UnitY;
        }
        myNormal = Vector3.Normalize(Vector3.Lerp(myNormal, surfaceNormal, Math.Clamp(lerpSpeed * dt, 0f, 1f)));
        var myForward = Vector3.Cross(myTransform.Right, myNormal);
        if (myForward.LengthSquared() > 1e-8f)
        {
            var targetRot = Rotations.LookRotation(myForward, myNormal);
            myTransform.Rotation = Rotations.Lerp(myTransform.Rotation, targetRot, lerpSpeed * dt);
        }
        myTransform.Position += myTransform.Forward * (vertical * moveSpeed * dt);
    }

    private void ReadSteering(float dt, out float horizontal, out float vertical, out bool jump)
    {
        if (!bCrawlByItself)
        {
            horizontal = Platform.Input.Input.GetAxis("Horizontal");
            vertical = Platform.Input.Input.GetAxis("Vertical");
            jump = Platform.Input.Input.GetButtonDown("Jump");
            return;
        }
        fCrawlTime += dt;
        horizontal = fCrawlTurn * (Noise.Perlin(fCrawlTime * 0.3f, GameObject.Name.Length * 1.7f) * 2f - 1f);
        vertical = fCrawlForward;
        var home = Rotations.ProjectOnPlane(vCrawlHome - Transform.Position, myNormal);
        if (home.Length() > fCrawlRoam)
        {
            // Too far from home: turn towards it, slowly, until it lies ahead.
            float angle = Rotations.SignedAngle(Transform.Forward, home, myNormal);
            horizontal = Math.Clamp(angle / 30f, -1f, 1f);
            vertical = MathF.Abs(angle) < 60f ? fCrawlForward : 0.1f;
        }
        jump = false;
        if (fCrawlLeapEvery > 0f && fCrawlTime >= fNextLeap)
        {
            fNextLeap = fCrawlTime + fCrawlLeapEvery;
            jump = true;
        }
    }

    /// <summary>The nearest hit along a ray that is not the creature itself.</summary>
    private bool CastFromSelf(Vector3 origin, Vector3 direction, float range, out RaycastHit nearest)
    {
        nearest = default;
        bool any = false;
        float best = float.PositiveInfinity;
        Physics.RaycastAll(origin, direction, castHits, range);
        foreach (var h in castHits)
        {
            if (h.Collider.GameObject == GameObject || h.Collider.Transform.IsChildOf(Transform)) continue;
            if (h.Collider.IsTrigger) continue;
            if (h.Distance < best)
            {
                best = h.Distance;
                nearest = h;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Leaps onto the surface at <paramref name="point"/> with <paramref name="normal"/>: a one-second flight, input ignored.</summary>
    public void JumpToWall(Vector3 point, Vector3 normal)
    {
        if (RB == null || myTransform == null) return;
        jumping = true;
        RB.IsKinematic = true;
        var orgPos = myTransform.Position;
        var orgRot = myTransform.Rotation;
        var dstPos = point + normal * (distGround + 0.5f);
        var myForward = Vector3.Cross(myTransform.Right, normal);
        var dstRot = myForward.LengthSquared() > 1e-8f ? Rotations.LookRotation(myForward, normal) : orgRot;
        StartSequence(jumpTime(orgPos, orgRot, dstPos, dstRot, normal));
    }

    private IEnumerator jumpTime(Vector3 orgPos, Quaternion orgRot, Vector3 dstPos, Quaternion dstRot, Vector3 normal)
    {
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime;
            myTransform!.Position = Vector3.Lerp(orgPos, dstPos, Math.Clamp(t, 0f, 1f));
            myTransform.Rotation = Rotations.Slerp(orgRot, dstRot, t);
            yield return null;
        }
        myNormal = normal;
        vCrawlHome = dstPos;
        if (RB != null)
        {
            RB.IsKinematic = false;
            RB.Velocity = Vector3.Zero;
        }
        jumping = false;
    }
}
