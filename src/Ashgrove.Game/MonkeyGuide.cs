/*
 * Fills a monkey player's view of the running game, weighs interface buttons and lists places
 * worth walking to. Look finds the shell and the player, keeps them in fields from call to call
 * and derives the view from them. Flow reads the same fields without searching, so its screen and
 * player parts are only as fresh as the last Look, while the scene and the store digest are read
 * at the call. ButtonWeight and Survey use none of that state.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game;

/// <summary>
/// What the monkey player may know of the game, as a player reading the screen knows it: the
/// shell's screen and fades, the level, where the player stands and looks, whether the reticle
/// shows something usable, which buttons are worth pressing, and where the level's exits and
/// usable things are. The program and the tests give it to <see cref="Monkey"/>.
/// </summary>
public sealed class MonkeyGuide : IMonkeyGuide
{
    /// <summary>
    /// Indexed by the enum's numeric value, while GetNames orders names by value: the two agree
    /// only as long as the values run 0, 1, 2 and on without gaps or duplicates.
    /// </summary>
    private static readonly string[] ScreenNames = Enum.GetNames<eMenuStateEnum>();

    private UIMain? shell;
    /// <summary>
    /// The next two fields belong to this object and are looked up only together with it, so test
    /// this one before trusting them.
    /// </summary>
    private GameObject? player;
    private KV_Player_Mobile? mobile;
    private KV_PlayerRaycast? ray;

    /// <inheritdoc/>
    public void Look(World world, MonkeyView view)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(view);
        if (shell == null || shell.GameObject.IsDestroyed) shell = world.Find("Canvas")?.GetComponent<UIMain>();
        var screen = shell?.eMenuState;
        // No shell, or a state outside the names, gives an empty screen name instead of an index
        // error.
        view.Screen = screen is { } s && (int)s >= 0 && (int)s < ScreenNames.Length ? ScreenNames[(int)s] : "";
        string scene = world.Scenes.ActiveSceneName;
        // Empty outside a playable level, which also makes HasPlayer and InPlay false below.
        view.Level = shell?.agrLevels != null && shell.agrLevels.IsPlayable(scene) ? scene : "";
        view.Waiting = world.Scenes.IsLoading || (shell?.goMenuFader != null && shell.goMenuFader.ActiveInHierarchy);

        // The player: the active one, else the one hidden away or carried (inactive, found by its path).
        if (player == null || player.IsDestroyed || player.Name != "Player")
        {
            player = world.Find("Player") ?? world.FindByPath("Player");
            mobile = player?.GetComponent<KV_Player_Mobile>();
            ray = player?.GetComponentInChildren<KV_PlayerRaycast>();
        }
        else if (!player.ActiveInHierarchy && world.Find("Player") is { } other && other != player)
        {
            // A carried player stays cached while inactive, but once another active "Player"
            // exists the old one is dropped. This call then reports no player, and the next Look
            // picks up the new one.
            player = null;
        }
        view.HasPlayer = player != null && mobile != null && view.Level.Length > 0;
        if (player != null && mobile != null)
        {
            view.PlayerPosition = player.Transform.Position;
            view.PlayerYaw = player.Transform.EulerAngles.Y;
            view.PlayerPitch = mobile.rotationY;
            view.LookSensitivity = mobile.fSensitivity;
        }
        // HasPlayer comes first because it proves player and mobile non-null for the tests after
        // it.
        view.InPlay = view.HasPlayer && !view.Waiting && screen == eMenuStateEnum.Hud && player!.ActiveInHierarchy
            && !mobile!.bIsPaused && !mobile.bIsDead && !UIMain.bGamePaused;
        view.ReticleOnUsable = view.InPlay && ray != null && ray.goLastHitObject != null;
    }

    /// <inheritdoc/>
    public string Flow(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The first match wins: a dead player whose object is inactive reads "away", not "dead".
        string playerState = mobile == null || player == null || player.IsDestroyed ? "none"
            : !player.ActiveInHierarchy ? "away"
            : mobile.bIsDead ? "dead"
            : mobile.bIsPaused ? "held"
            : "free";
        return "scene=" + (world.Scenes.ActiveSceneName.Length > 0 ? world.Scenes.ActiveSceneName : "-")
            + " screen=" + (shell != null ? ScreenNames[(int)shell.eMenuState] : "-")
            + " player=" + playerState
            + " keys=" + GameSetup.StoreDigest(world.Store);
    }

    /// <inheritdoc/>
    public float ButtonWeight(World world, Selectable element)
    {
        ArgumentNullException.ThrowIfNull(element);
        // Unlisted elements fall to the last arm: 1 for a Button, 0.5 for any other selectable.
        // The values matter relative to each other: "btnContinue" at 8 is sixteen times
        // "btnOptions" at 0.5.
        return element.GameObject.Name switch
        {
            // Quitting ends the run; the link buttons leave the game for the browser.
            "btnExit" or "btnWeb" or "btnStore" or "btnNews" or "btnCommunity" or "btnMail" => 0f,
            "btnDeathContinue" or "btnContinue" or "btnBegin" => 8f,
            "btnResume" => 6f,
            "btnJournalClose" or "btnNoteClose" or "btnPosterClose" or "btnOptionsBack" or "btnCreditsBack" => 4f,
            "btnNewGame" or "btnConfirmYes" or "btnPlayAgain" => 2f,
            "btnDeathExit" or "btnPauseExit" or "btnConfirmNo" => 1f,
            "btnOptions" or "btnCredits" or "btnPause" or "btnJournal" => 0.5f,
            "btnResolution" => 0.2f,
            _ => element is Button ? 1f : 0.5f,
        };
    }

    /// <inheritdoc/>
    public void Survey(World world, List<MonkeyPlace> places)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(places);
        // Places are appended and the list is not cleared here. Exits are gathered even while
        // inactive; doors and portals count only when they name a next level.
        foreach (var exit in world.FindAll<KV_Trigger_LevelChange>(includeInactive: true)) AddExit(places, exit, exit.strNextLevel);
        foreach (var door in world.FindAll<KV_Door_FX>(includeInactive: true))
            if (!string.IsNullOrWhiteSpace(door.strNextLevel)) AddExit(places, door, door.strNextLevel);
        foreach (var ecto in world.FindAll<KV_EctoPlasma>(includeInactive: true)) AddExit(places, ecto, ecto.strNextLevel);
        foreach (var portal in world.FindAll<KV_Spirit_World_Portal>(includeInactive: true))
            if (!string.IsNullOrWhiteSpace(portal.strNextLevel)) AddExit(places, portal, portal.strNextLevel);
        // A door that leads on and also carries a highlight is listed twice, once as an exit and
        // once as a usable.
        foreach (var usable in world.FindAll<KV_Highlight_Interactive>())
            places.Add(new MonkeyPlace(Centre(usable.GameObject), false, usable.GameObject.Path));
        foreach (var enemy in world.FindAllWithTag("Enemy"))
            places.Add(new MonkeyPlace(enemy.Transform.Position, false, enemy.Path));
    }

    private static void AddExit(List<MonkeyPlace> places, Behaviour exit, string next)
        => places.Add(new MonkeyPlace(Centre(exit.GameObject), true, exit.GameObject.Path + " to " + next));

    /// <summary>
    /// Prefers the middle of the collider, since an object's own position may lie at its edge;
    /// without a collider in physics that position is used.
    /// </summary>
    private static Vector3 Centre(GameObject go)
    {
        var collider = go.GetComponent<Collider>();
        return collider != null && collider.IsInPhysics ? collider.Bounds.Center : go.Transform.Position;
    }
}
