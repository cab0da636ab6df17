using Ashgrove.Platform;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>
/// For level designers (the program's <c>--watch</c>): on the shell's "Canvas", it hears the
/// content watcher's verdict on saved scene and prefab files. Files without problems that the
/// running level reads rebuild it where the player stands (<see cref="UIMain.ReloadLevel"/>), as
/// soon as the player is back on the HUD or the pause screen. Files with problems are not loaded:
/// every problem goes to the log, the first one shows in a line at the top of the screen, and the
/// level runs on as it was. A deleted or renamed file is told and changes nothing that runs.
/// </summary>
public sealed class LevelFileWatch : Behaviour
{
    /// <summary>How long a line stays on screen, in seconds of real time.</summary>
    public float fShowSeconds = 8f;

    /// <summary>The line on screen now ("" when none).</summary>
    public string strShown = "";

    /// <summary>True when the line on screen is a problem (drawn in red).</summary>
    public bool bShownIsProblem;

    /// <summary>How many rounds of saved files rebuilt the level.</summary>
    public int intReloads;

    private ContentWatcher? watcher;
    private ContentChange? pending;
    private float fShownUntil;

    /// <summary>The watcher this listens to.</summary>
    public ContentWatcher? Watcher => watcher;

    /// <summary>
    /// Starts watching <paramref name="content"/> in <paramref name="world"/>, whose boot scene with the
    /// shell is loaded. Null (and a log line) when there is no shell to reload levels with.
    /// </summary>
    public static LevelFileWatch? Install(World world, ContentContext content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        var canvas = world.Find("Canvas");
        if (canvas == null || canvas.GetComponent<UIMain>() == null)
        {
            world.Logger.Line("--watch: no shell on \"Canvas\" to reload levels with; level files are not watched");
            return null;
        }
        var watch = canvas.GetComponent<LevelFileWatch>() ?? canvas.AddComponent<LevelFileWatch>();
        if (watch.watcher == null)
        {
            watch.watcher = world.GetSystem<ContentWatcher>() ?? world.AddSystem(new ContentWatcher(content));
            watch.watcher.Changed += watch.OnContentChanged;
            world.Logger.Line("Watching " + content.LabelOf(content.ScenesFolder) + " and " + content.LabelOf(content.PrefabsFolder) + ": a saved file reloads the running level");
        }
        return watch;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (watcher != null) watcher.Changed -= OnContentChanged;
    }

    private void OnContentChanged(ContentChange change)
    {
        string removedLine = string.Join(", ", change.Removed) + " was removed: the running level stays as it was";
        if (change.SceneRemoved) Log.Line(removedLine);
        if (change.Problems.Count > 0)
        {
            pending = null;
            foreach (var p in change.Problems) Log.Line(p);
            Log.Line("Level files not loaded (" + change.Files + ", " + Count(change.Problems.Count, "problem") + "): the running level stays as it was");
            Show(change.Problems[0] + (change.Problems.Count > 1 ? "  (and " + Count(change.Problems.Count - 1, "more problem") + " in the log)" : ""), true);
            return;
        }
        if (change.SceneRemoved)
        {
            pending = null;
            Show(removedLine, false);
            return;
        }
        if (!change.AffectsScene)
        {
            Log.Line("Level files checked (" + change.Files + "): no problems; '" + change.SceneName + "' does not read them");
            Show("Checked " + change.Files + ": no problems", false);
            return;
        }
        pending = change;
        Log.Line("Level files changed (" + change.Files + "): reloading '" + change.SceneName + "'");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (pending == null) return;
        var shell = GetComponent<UIMain>();
        if (shell == null) return;
        // The player left the level meanwhile: the next entry reads the files anyway.
        if (World.Scenes.ActiveSceneName != pending.SceneName && !shell.IsReloading)
        {
            pending = null;
            return;
        }
        if (!shell.CanReloadLevel) return;
        var change = pending;
        pending = null;
        intReloads++;
        shell.StartSequence(shell.ReloadLevel());
        Show("Reloaded " + change.Files, false);
    }

    private void Show(string line, bool problem)
    {
        strShown = line;
        bShownIsProblem = problem;
        fShownUntil = World.Time.UnscaledTime + fShowSeconds;
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (strShown.Length == 0) return;
        if (World.Time.UnscaledTime > fShownUntil)
        {
            strShown = "";
            return;
        }
        float size = Math.Clamp(Gui.ScreenHeight / 40f, 12f, 22f);
        // Along the top left, clear of the HUD's buttons at the top right, on a dark band that
        // makes room for as many lines as a long problem wraps into.
        float w = Gui.ScreenWidth * 0.78f, textW = w - size * 1.2f;
        int lines = Math.Clamp((int)MathF.Ceiling(strShown.Length * size * 0.48f / Math.Max(1f, textW)), 1, 4);
        var band = new Rect(0f, 0f, w, size * (1.4f * lines + 0.6f));
        Gui.Box(band, new Colour(0f, 0f, 0f, 0.7f));
        Gui.Label(new Rect(size * 0.6f, size * 0.3f, textW, size * 1.4f * lines), strShown, new GuiStyle
        {
            FontSize = size,
            Colour = bShownIsProblem ? new Colour(1f, 0.45f, 0.4f, 1f) : new Colour(0.85f, 0.9f, 0.85f, 1f),
            Wrap = true,
        });
    }

    private static string Count(int n, string what) => n + " " + what + (n == 1 ? "" : "s");
}
