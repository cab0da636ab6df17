using System.Collections;
using System.Globalization;
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// The first-person player, on the root of the player object: walks, looks, jumps and climbs
/// ladders through its character controller, bobs the camera, measures falls, takes damage (one
/// point of health: any damage of 1 or more kills) and obeys the messages by which the shell,
/// enemies, triggers and scripted scenes pause it, push it, reset its view or kill it.
/// </summary>
/// <remarks>
/// The root sits at the player's feet; the capsule's centre is above it. Touch mode (a touch
/// screen, or <c>--touch</c>) plays by the phone's rules: the stick and look halves of the screen,
/// the jump button, and no camera bob. Otherwise the keys or the left stick move, the mouse looks
/// while its primary button is held (always, with mouse look on), the right stick looks, and Space
/// or the gamepad's south button jumps (south taps instead while an object is selected).
/// </remarks>
public class KV_Player_Mobile : Behaviour
{
    /// <summary>A fall that measures more than this many units kills.</summary>
    public const float SafeFallDistance = 10f;

    /// <summary>The main camera's death effect (found when created).</summary>
    public ScreenDeathEffect? fxDeath;

    /// <summary>The touch input of this player.</summary>
    public KV_Player_Input_Mobile? KVMI;

    /// <summary>Footstep, landing, ladder and death sounds.</summary>
    public KV_PlayerAudio? KVPlayerAudio;

    /// <summary>The camera's child "transFlashlight".</summary>
    public Transform? transFlashlight;

    /// <summary>The child "transCamPivot", which pitches.</summary>
    public Transform? transCamPivot;

    /// <summary>Walking speed, units per second at full stick.</summary>
    public float fSpeedMove = 4f;

    /// <summary>Vertical speed given at the start of a jump.</summary>
    public float fSpeedJump = 18f;

    /// <summary>On a ladder: above this vertical component of the view, pushing forward climbs up; at or below it, down.</summary>
    public float fClimbThreshold = -0.4f;

    /// <summary>Speed of the push given by surfaces tagged "Push".</summary>
    public float fSpeedPush;

    /// <summary>Accumulated look yaw, degrees.</summary>
    public float rotationX;

    /// <summary>Accumulated look pitch, degrees (positive looks up).</summary>
    public float rotationY;

    /// <summary>Lower and upper limit of <see cref="rotationY"/>.</summary>
    public Vector2 vClampY = new(-60f, 60f);

    /// <summary>Base yaw: the body's yaw is this plus <see cref="rotationX"/>.</summary>
    public float fRotY;

    /// <summary>This frame's movement velocity.</summary>
    public Vector3 vMoveDir;

    /// <summary>A jump was requested or is in progress.</summary>
    public bool bIsJumping;

    /// <summary>Jump and fall velocity carried between frames.</summary>
    public Vector3 vVelocity;

    /// <summary>A requested jump may start.</summary>
    public bool bJumpEnabled = true;

    /// <summary>The character controller that moves and collides the player.</summary>
    public CharacterController? character;

    /// <summary>Look speed (stored "fSensitivity").</summary>
    public float fSensitivity = 10f;

    /// <summary>Extra downward speed built up while airborne; cleared only by a jump request and on a ladder.</summary>
    public float fGravity;

    /// <summary>Camera motion curves.</summary>
    public cEyeAnimData EyeAnim = new();

    /// <summary>This level allows jumping; the jump button is shown accordingly.</summary>
    public bool bPlayerCanJump = true;

    /// <summary>No input, look or movement.</summary>
    public bool bIsPaused;

    /// <summary>The player has died.</summary>
    public bool bIsDead;

    /// <summary>Health.</summary>
    public float fHealth = 1f;

    /// <summary>The shell ("Canvas").</summary>
    public GameObject? goCanvas;

    /// <summary>A knock-back is moving the player.</summary>
    public bool isKnockBack;

    /// <summary>Push velocity added to every move.</summary>
    public Vector3 vPushDir;

    /// <summary>The camera.</summary>
    public Transform? transCam;

    /// <summary>Inside a ladder's trigger volume.</summary>
    public bool bOnLadder;

    /// <summary>Height at the end of the last frame.</summary>
    public float fLastYPos;

    /// <summary>Total descent since last standing on the ground.</summary>
    public float fFallingDist;

    /// <summary>Riding a zip line.</summary>
    public bool bOnZipline;

    /// <summary>The jump button.</summary>
    public GameObject? goBtnJump;

    /// <summary>This frame's move input.</summary>
    public Vector2 vLeftInput;

    /// <summary>This frame's look input.</summary>
    public Vector2 vRightInput;

    private Camera? cameraComponent;
    private readonly List<RaycastHit> groundHits = new();
    private bool bHeadBob = true;
    private bool bMouseLook;
    private float fStandGroundY = float.NegativeInfinity;
    private readonly List<RaycastHit> groundProbe = new();

    private bool IsPhone => World.Input.TouchMode;

    // ---- lifecycle -------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Awake()
    {
        fLastYPos = Transform.Position.Y;
        GameObject.Name = "Player";
        cameraComponent = FindOwnCamera();
        transCam = cameraComponent != null ? cameraComponent.Transform : null;
        goCanvas = World.Find("Canvas");
        fxDeath = transCam != null ? transCam.GameObject.GetComponent<ScreenDeathEffect>() : null;
        KVPlayerAudio = GetComponent<KV_PlayerAudio>();
        KVMI = GetComponent<KV_Player_Input_Mobile>();
        character = GetComponent<CharacterController>();
        transCamPivot = Transform.Find("transCamPivot");
        fRotY = Transform.EulerAngles.Y;
        transFlashlight = transCam?.Find("transFlashlight");
        if (transFlashlight != null) transFlashlight.LocalPosition = Vector3.Zero;
        if (goBtnJump != null && goBtnJump.GetComponent<Button>() is { } button) button.Clicked += BtnJump;
        OnGetOptions();
    }

    /// <inheritdoc/>
    protected override void Start() => ShowJumpButton();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // No player, no mouse look: the pointer is free again.
        if (bMouseLook) World.Input.PointerLocked = false;
    }

    /// <summary>The camera of this player: the one tagged "MainCamera" below the root, else the main camera.</summary>
    private Camera? FindOwnCamera()
    {
        foreach (var c in GetComponentsInChildren<Camera>(includeInactive: true))
            if (c.CompareTag("MainCamera")) return c;
        return Camera.Main;
    }

    /// <summary>Reads the options: look sensitivity, field of view, reticle, head bob and mouse look.</summary>
    public void OnGetOptions()
    {
        fSensitivity = Prefs.GetFloat("fSensitivity", 10f);
        if (cameraComponent != null) cameraComponent.FieldOfView = Prefs.GetFloat("PlayerFOV", 60f);
        var reticle = transCam?.Find("Player_Canvas/imgRecticle");
        if (reticle != null) reticle.GameObject.SetActive(Prefs.GetInt("RECTICLE", 1) == 1);
        bHeadBob = GameSettings.HeadBob;
        bMouseLook = GameSettings.MouseLook;
        ApplyPointerLock();
    }

    // ---- messages --------------------------------------------------------------------------------

    /// <summary>Pauses (no input, look or movement) or resumes the player; every call re-reads the options.</summary>
    public void PlayerPaused(bool bPaused)
    {
        World.Logger.Line("PlayerPaused = " + (bPaused ? "True" : "False"));
        OnGetOptions();
        bIsPaused = bPaused;
        if (transFlashlight != null) transFlashlight.LocalPosition = Vector3.Zero;
        ApplyPointerLock();
    }

    /// <summary>Whether this level allows jumping; the jump button shows accordingly.</summary>
    public void PlayerCanJump(bool bCanJump)
    {
        bPlayerCanJump = bCanJump;
        ShowJumpButton();
    }

    /// <summary>Takes damage; health at or below 0 kills (once).</summary>
    public void TakeDamage(float fAmount)
    {
        fHealth -= fAmount;
        if (fHealth > 0f) return;
        fHealth = 0f;
        if (bIsDead) return;
        bIsDead = true;
        if (goBtnJump != null) goBtnJump.SetActive(false);
        StartSequence(DeathSequence());
    }

    /// <summary>An enemy has killed the player (and animates the kill itself): the shell hears of the death a second later.</summary>
    public IEnumerator PlayerKilledByEnemy()
    {
        yield return Wait.Seconds(1f);
        var shell = Shell();
        if (shell != null) shell.SendMessage("OnPlayerDeath", GameObject);
    }

    /// <summary>A knock-back: the player is pushed by <paramref name="vSlam"/>, fading to nothing over a second.</summary>
    public IEnumerator SlamBack(Vector3 vSlam)
    {
        isKnockBack = true;
        float start = Time.Now;
        const float duration = 1f;
        while (Time.Now < start + duration)
        {
            if (character != null && character.IsActiveAndEnabled)
                character.Move(vSlam * (start + duration - Time.Now) / duration * Time.DeltaTime);
            yield return null;
        }
        isKnockBack = false;
    }

    /// <summary>Sets the push velocity added to every move.</summary>
    public void ChangePushDir(Vector3 vDir) => vPushDir = vDir;

    /// <summary>Sets the speed of the push given by "Push" surfaces.</summary>
    public void ChangePushSpeed(float fSpeed)
    {
        fSpeedPush = fSpeed;
        World.Logger.Line("Changed Push Speed = " + fSpeed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A zip line ride starts: its landing never hurts.</summary>
    public void OnZipLine() => bOnZipline = true;

    /// <summary>Levels the view's pitch (the rotation is ignored).</summary>
    public void OnResetEye(Quaternion qIgnored)
    {
        _ = qIgnored;
        if (transCamPivot != null) transCamPivot.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Resumes the player and levels the view's pitch.</summary>
    public void OnResetCameraLook()
    {
        bIsPaused = false;
        if (transCamPivot != null) transCamPivot.LocalRotation = Quaternion.Identity;
        ApplyPointerLock();
    }

    /// <summary>Forgets the fall and the look (before a teleport): the body faces its base yaw again.</summary>
    public void OnResetFalling()
    {
        if (transCamPivot != null) transCamPivot.LocalRotation = Quaternion.Identity;
        fFallingDist = 0f;
        rotationX = 0f;
        rotationY = 0f;
        Transform.Rotation = Rotations.Euler(0f, fRotY, 0f);
        fStandGroundY = float.NegativeInfinity;
    }

    /// <summary>The jump button.</summary>
    public void BtnJump()
    {
        if (!bPlayerCanJump || bIsJumping) return;
        fGravity = 0f;
        bIsJumping = true;
    }

    // ---- contacts --------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Ladder")) bOnLadder = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Ladder")) bOnLadder = false;
    }

    /// <inheritdoc/>
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.Rigidbody;
        if (body != null && !body.IsKinematic)
        {
            if (character != null) body.Velocity += character.Velocity;
        }
        else if (hit.Collider.CompareTag("Push"))
        {
            vPushDir = hit.Transform.Forward * fSpeedPush;
        }
        else
        {
            vPushDir = Vector3.Zero;
        }
    }

    // ---- every frame -----------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Update()
    {
        if (bIsPaused || bIsDead) return;
        bool wasOnLadder = bOnLadder;
        ReadPlayerInput();
        TurnView();
        if (character == null || !character.IsActiveAndEnabled) return;
        if (wasOnLadder) LadderMovement();
        else NormalMovement();
    }

    private void ReadPlayerInput()
    {
        vLeftInput = Vector2.Zero;
        vRightInput = Vector2.Zero;
        var input = World.Input;
        if (input.TouchMode)
        {
            if (KVMI != null)
            {
                vLeftInput = KVMI.vLeftFingerInput;
                vRightInput = KVMI.vRightFingerInput;
            }
            return;
        }
        vRightInput = PlayerLookInput.Desktop(input, Time.DeltaTime);
        vLeftInput = PlayerLookInput.Move(input);
        if (bPlayerCanJump && !bIsJumping && JumpPressed(input))
        {
            fGravity = 0f;
            bIsJumping = true;
            bOnLadder = false;
        }
    }

    /// <summary>The jump keys, or the jump pad button (A unless rebound); when that is also the use button, only while nothing is selected (when something is, it taps it).</summary>
    private bool JumpPressed(InputState input)
    {
        var bindings = input.Bindings;
        if (bindings.IsKeyDown(input, InputActions.Jump)) return true;
        if (!bindings.IsPadDown(input, InputActions.Jump)) return false;
        if (bindings.GetPad(InputActions.Jump) != bindings.GetPad(InputActions.Interact)) return true;
        var ray = transCam?.GameObject.GetComponent<KV_PlayerRaycast>();
        return ray == null || ray.goLastHitObject == null;
    }

    private void TurnView()
    {
        rotationX += vRightInput.X * fSensitivity;
        rotationY = Math.Clamp(rotationY + vRightInput.Y * fSensitivity, vClampY.X, vClampY.Y);
        float blend = Math.Min(1f, Time.DeltaTime * 100f);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.Euler(0f, fRotY + rotationX, 0f), blend);
        if (transCamPivot != null)
            transCamPivot.LocalRotation = Rotations.Slerp(transCamPivot.LocalRotation, Rotations.Euler(-rotationY, 0f, 0f), blend);
    }

    private void NormalMovement()
    {
        var cc = character!;
        vMoveDir = Transform.TransformDirection(new Vector3(vLeftInput.X, 0f, vLeftInput.Y)) * fSpeedMove;
        if (vLeftInput != Vector2.Zero && transCam != null) transCam.LocalPosition = WalkMotion(vMoveDir.Length());
        vMoveDir += Physics.Gravity;

        if (cc.IsGrounded)
        {
            fFallingDist = 0f;
            fLastYPos = Transform.Position.Y;
            vVelocity = Vector3.Zero;
            if (GroundUnder(out float ground)) fStandGroundY = ground;
            if (bIsJumping && bJumpEnabled)
            {
                StartSequence(JumpAnimation());
                var v = cc.Velocity;
                vVelocity = new Vector3(v.X / 3f, fSpeedJump, v.Z / 3f);
            }
        }
        else
        {
            fGravity -= 2f * Time.SmoothDeltaTime;
            vVelocity.Y += fGravity + Physics.Gravity.Y * Time.SmoothDeltaTime;
        }

        vMoveDir += vVelocity;
        var flags = cc.Move((vPushDir + vMoveDir) * Time.SmoothDeltaTime);

        // This frame's descent counts before the landing is judged, so a fall measures its whole
        // height rather than stopping a frame short of the ground.
        float y = Transform.Position.Y;
        if (fLastYPos > y) fFallingDist += fLastYPos - y;
        fLastYPos = y;

        if (isKnockBack || (flags & CollisionFlags.Below) == 0) return;
        MeasureLanding();
        if (bIsJumping && !bOnZipline)
        {
            bIsJumping = false;
            bOnZipline = false;
            StartSequence(LandingAnimation());
            return;
        }
        if (bOnZipline)
        {
            bIsJumping = false;
            bOnZipline = false;
            fLastYPos = y;
            fFallingDist = 0f;
            StartSequence(LandingAnimation());
            return;
        }
        if (IsLethalFall(fFallingDist))
        {
            TakeDamage(fFallingDist);
            return;
        }
        fFallingDist = 0f;
    }

    /// <summary>A measured fall of more than <see cref="SafeFallDistance"/> kills; it is measured to the millimetre.</summary>
    public static bool IsLethalFall(float fDistance) => MathF.Round(fDistance, 3) > SafeFallDistance;

    /// <summary>
    /// Completes the measure of a fall that just touched ground. The body's descent misses what it
    /// sank while its rounded base rolled over a ledge's edge (the controller still stood there),
    /// and the controller rests anywhere within its skin of a surface; the drop from the ground last
    /// stood on to the ground landed on has neither fault, so the larger of the two is the fall.
    /// (A jump's descent from its top stays larger, as it should.)
    /// </summary>
    private void MeasureLanding()
    {
        if (!GroundUnder(out float ground)) return;
        if (float.IsFinite(fStandGroundY)) fFallingDist = Math.Max(fFallingDist, fStandGroundY - ground);
        fStandGroundY = ground;
    }

    private void LadderMovement()
    {
        var cc = character!;
        fGravity = 0f;
        vVelocity = Vector3.Zero;
        float up = transCamPivot != null && transCamPivot.Forward.Y > fClimbThreshold ? 1f : -1f;
        var climb = Vector3.UnitY * vLeftInput.Y * up;
        vMoveDir = Transform.TransformDirection(new Vector3(vLeftInput.X, 0f, vLeftInput.Y)) * fSpeedMove * 0.25f;
        if (vLeftInput != Vector2.Zero && transCam != null) transCam.LocalPosition = WalkMotion(fSpeedMove);
        cc.Move((vPushDir + climb + vMoveDir) * Time.SmoothDeltaTime);
        // Climbing is no fall: the next fall is measured from wherever the ladder was left.
        fLastYPos = Transform.Position.Y;
        fStandGroundY = float.NegativeInfinity;
        fFallingDist = 0f;
    }

    /// <summary>The height of the solid ground right under the capsule's centre, when there is some within reach.</summary>
    private bool GroundUnder(out float fGroundY)
    {
        fGroundY = 0f;
        var cc = character!;
        var centre = Transform.TransformPoint(cc.Center);
        // Down to a little below the capsule's base: far enough for a walkable slope under it.
        float reach = cc.Height * 0.5f * Transform.LossyScale.Y + cc.Radius * 0.5f + cc.SkinWidth + 0.02f;
        // The usual case, without a list: the nearest hit is solid ground.
        if (!Physics.Raycast(centre, -Vector3.UnitY, out var first, reach)) return false;
        if (!first.Collider.IsTrigger && !first.Collider.Transform.IsChildOf(Transform))
        {
            fGroundY = first.Point.Y;
            return true;
        }
        Physics.RaycastAll(centre, -Vector3.UnitY, groundHits, reach);
        foreach (var hit in groundHits)
        {
            var c = hit.Collider;
            if (c == null || c.IsTrigger || c.Transform.IsChildOf(Transform)) continue;
            fGroundY = hit.Point.Y;
            return true;
        }
        return false;
    }

    /// <summary>The camera's bob for walking at <paramref name="fSpeed"/>; paces the footsteps (two per sideways cycle).</summary>
    private Vector3 WalkMotion(float fSpeed)
    {
        var eye = EyeAnim;
        float x = eye.acWalkRunCurve.Evaluate(eye.fCyclePositionX);
        float y = eye.acWalkRunCurve.Evaluate(eye.fCyclePositionY);
        float advance = Time.DeltaTime * fSpeed / eye.fBobBaseInterval;
        eye.fCyclePositionX += advance;
        eye.fCyclePositionY += advance * eye.fXtoYRatio;
        if (eye.fCyclePositionX > eye.fWalkRunTime) eye.fCyclePositionX -= eye.fWalkRunTime;
        if (eye.fCyclePositionY > eye.fWalkRunTime)
        {
            eye.fCyclePositionY -= eye.fWalkRunTime;
            if (eye.fCyclePositionY != 0f)
            {
                if (character != null && character.IsGrounded && KVPlayerAudio != null) KVPlayerAudio.PlayFootAudio(eStepTypeEnum.Step);
                if (bOnLadder && KVPlayerAudio != null) KVPlayerAudio.PlayLadderStep();
            }
        }
        if (IsPhone || !bHeadBob) return Vector3.Zero;
        return new Vector3(x * eye.fBobRangeX, y * eye.fBobRangeY, 0f);
    }

    // ---- timed sequences -------------------------------------------------------------------------

    // The jump and the landing start again at every jump: each is a loop that yields
    // ReusableSequence.EndOfRun where its run ends, so a start reuses the last run's iterator.
    private ReusableSequence? jumpRuns, landingRuns;

    private IEnumerator JumpAnimation() => (jumpRuns ??= new ReusableSequence(JumpRuns)).Next();

    private IEnumerator LandingAnimation() => (landingRuns ??= new ReusableSequence(LandingRuns)).Next();

    private IEnumerator JumpRuns()
    {
        while (true)
        {
            if (KVPlayerAudio != null) KVPlayerAudio.PlayFootAudio(eStepTypeEnum.Jump);
            if (IsPhone || !bHeadBob || transCam == null)
            {
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            var eye = EyeAnim;
            float t = 0f;
            // The eye dips as the body leaves the ground: the curve's height is taken downwards.
            while (CameraCurveStep(ref t, eye.fJumpSpeed, eye.acJumpCurveTilt, eye.fJumpTiltAmount, eye.acJumpCurvePos, -eye.fJumpPosAmount))
                yield return null;
            yield return ReusableSequence.EndOfRun;
        }
    }

    private IEnumerator LandingRuns()
    {
        while (true)
        {
            if (IsLethalFall(fFallingDist))
            {
                TakeDamage(fFallingDist);
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            fFallingDist = 0f;
            if (KVPlayerAudio != null) KVPlayerAudio.PlayFootAudio(eStepTypeEnum.Land);
            if (IsPhone || !bHeadBob || transCam == null)
            {
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            var eye = EyeAnim;
            float t = 0f;
            while (CameraCurveStep(ref t, eye.fLandSpeed, eye.acLandCurveTilt, eye.fLandTiltAmount, eye.acLandCurvePos, eye.fLandPosAmount))
                yield return null;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>
    /// One frame of the eye's move for a jump or a landing: <paramref name="t"/> runs from 0 to 1 at
    /// <paramref name="speed"/> a second, the camera tilting and rising by the curves meanwhile. At the
    /// end the camera is put back and false is returned.
    /// </summary>
    private bool CameraCurveStep(ref float t, float speed, Curve tilt, float tiltAmount, Curve height, float heightAmount)
    {
        t += Time.DeltaTime * speed;
        if (t >= 1f)
        {
            transCam!.LocalRotation = Quaternion.Identity;
            transCam.LocalPosition = Vector3.Zero;
            return false;
        }
        transCam!.LocalRotation = Rotations.Euler(-(tilt.Evaluate(t) * tiltAmount), 0f, 0f);
        transCam.LocalPosition = new Vector3(0f, height.Evaluate(t) * heightAmount, 0f);
        return true;
    }

    private IEnumerator DeathSequence()
    {
        bPlayerCanJump = false;
        if (KVPlayerAudio != null) KVPlayerAudio.PlayDeathAudio();
        var cam = transCam;
        // The camera drops to the body's centre (the root is at the feet) and rolls over.
        var endPosition = character != null ? Transform.TransformPoint(character.Center) : Transform.Position;
        var endRotation = Rotations.Euler(-20f, Transform.EulerAngles.Y, 30f);
        var startPosition = cam != null ? cam.Position : endPosition;
        var startRotation = cam != null ? cam.Rotation : endRotation;
        PlayerPaused(true);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * 10f;
            if (cam != null)
            {
                float k = Math.Min(t, 1f);
                cam.Position = Vector3.Lerp(startPosition, endPosition, k);
                cam.Rotation = Rotations.Slerp(startRotation, endRotation, k);
            }
            yield return null;
        }
        RunDeathEffect();
        var shell = Shell();
        if (shell != null) shell.SendMessage("OnPlayerDeath", GameObject);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private void RunDeathEffect()
    {
        if (fxDeath != null) fxDeath.OnDeathEffect(0.5f);
    }

    private GameObject? Shell()
    {
        if (goCanvas == null) goCanvas = World.Find("Canvas");
        return goCanvas;
    }

    private void ShowJumpButton()
    {
        if (goBtnJump == null) return;
        goBtnJump.SetActive(bPlayerCanJump && !bIsDead && IsPhone);
    }

    /// <summary>
    /// Mouse look captures the pointer while the player is in control (never in touch mode, paused or
    /// dead); otherwise the pointer is free, also after a level exit locked it for its change.
    /// </summary>
    private void ApplyPointerLock()
    {
        if (!IsAttached || IsDestroyed) return;
        var input = World.Input;
        input.PointerLocked = bMouseLook && !input.TouchMode && !bIsPaused && !bIsDead && GameObject.ActiveInHierarchy;
    }
}
