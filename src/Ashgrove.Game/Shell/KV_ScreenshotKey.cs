using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Shell;

/// <summary>
/// The screenshot key (F12), on the shell ("Canvas"): the picture of the game without the
/// interface goes to the "screenshots" folder of the player's data folder, named by date and time
/// ("Ashgrove_2026-12-24_23-40-12.png"); the log names the file and the HUD says it was saved. A
/// run without a window takes no picture: the log says so, and the HUD stays quiet.
/// </summary>
public class KV_ScreenshotKey : Behaviour
{
    /// <summary>The folder, inside the data folder, the pictures go to.</summary>
    public const string FolderName = "screenshots";

    /// <summary>The start of every picture's name.</summary>
    public string strFilePrefix = "Ashgrove";

    /// <summary>The HUD's words once a picture is saved.</summary>
    public string strSaved = "Screenshot saved";

    private readonly List<string> pending = new();

    /// <inheritdoc/>
    protected override void Update()
    {
        var rendering = World.Rendering;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (rendering.ScreenshotResult(pending[i]) is not bool written) continue;
            pending.RemoveAt(i);
            if (written) GetComponent<KV_HudNotice>()?.OnHudNotice(strSaved);
        }
        if (!World.Input.GetKeyDown(Key.F12)) return;
        if (World.DataFolder == null)
        {
            World.Logger.Line("Screenshot not taken: this run keeps no files");
            return;
        }
        var path = rendering.RequestSceneScreenshot(Path.Combine(World.DataFolder, FolderName), strFilePrefix);
        if (path != null) pending.Add(path);
    }
}
