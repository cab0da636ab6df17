using System.Collections;
using System.Numerics;
using Ashgrove.Platform;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Game.Shell;

public partial class UIMain
{
    private bool bReloading;

    /// <summary>
    /// True when the running level can be built again from its files now: a level is being played
    /// (on the HUD or the pause screen), no scene is loading and no reload is under way. Notes,
    /// posters, the journal, deaths and level changes wait until the player is back.
    /// </summary>
    public bool CanReloadLevel =>
        bGameRunning && !bReloading && !World.Scenes.IsLoading
        && eMenuState is eMenuStateEnum.Hud or eMenuStateEnum.Pause
        && IsPlayable(World.Scenes.ActiveSceneName);

    /// <summary>True while <see cref="ReloadLevel"/> runs.</summary>
    public bool IsReloading => bReloading;

    /// <summary>
    /// Builds the running level again from its files (a designer saved one) without leaving it: no
    /// fades, no menus; the player stands where it stood and looks where it looked, paused if the
    /// game was, and the level's stored progress is read again as on any entry.
    /// </summary>
    public IEnumerator ReloadLevel()
    {
        if (!CanReloadLevel) yield break;
        bReloading = true;
        string scene = World.Scenes.ActiveSceneName;
        var pose = PlayerPose.Of(goPlayer ?? World.Find("Player"));
        // The one listener rides on the player's camera: it must not go with the old level.
        goAudioListener ??= World.Find("goAudioListener");
        PlaceListener(Transform);
        goPlayer = null;
        transPlayerCam = null;
        yield return LoadLevel(scene);
        if (bLastLoadFailed) Log.Line("Level '" + scene + "' was not reloaded (" + strLastLoadError + "); it runs on as it was");
        float waitUntil = World.Time.UnscaledTime + 5f;
        while (goPlayer == null && World.Time.UnscaledTime < waitUntil)
        {
            goPlayer = World.Find("Player");
            if (goPlayer == null) yield return null;
        }
        if (goPlayer != null)
        {
            if (!bLastLoadFailed) pose?.ApplyTo(goPlayer);
            transPlayerCam = null;
            yield return SetAudioListenerToPlayer();
            SendPlayerPaused(bGamePaused);
        }
        bReloading = false;
        Log.Line("Level '" + scene + "' reloaded" + (pose != null ? " at " + pose.Value.Describe() : ""));
    }

    /// <summary>Where the player stands and looks, taken before a reload and given to the new player after.</summary>
    private readonly record struct PlayerPose(Vector3 vPosition, float fRotY, float rotationX, float rotationY)
    {
        public static PlayerPose? Of(Platform.Scene.GameObject? player)
        {
            var body = player?.GetComponent<KV_Player_Mobile>();
            if (player == null || body == null) return null;
            return new PlayerPose(player.Transform.Position, body.fRotY, body.rotationX, body.rotationY);
        }

        public void ApplyTo(Platform.Scene.GameObject player)
        {
            var body = player.GetComponent<KV_Player_Mobile>();
            if (body == null) return;
            // No fall is counted from the spawn point to where the player stood.
            body.OnResetFalling();
            player.Transform.Position = vPosition;
            body.fLastYPos = vPosition.Y;
            body.fRotY = fRotY;
            body.rotationX = rotationX;
            body.rotationY = rotationY;
            player.Transform.Rotation = Rotations.Euler(0f, fRotY + rotationX, 0f);
            if (body.transCamPivot != null) body.transCamPivot.LocalRotation = Rotations.Euler(-rotationY, 0f, 0f);
        }

        public string Describe() => FormattableString.Invariant($"({vPosition.X:F2}, {vPosition.Y:F2}, {vPosition.Z:F2}), facing {fRotY + rotationX:F0}°");
    }
}
