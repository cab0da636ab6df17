using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

// The picture quality row of the options and pause screens: the flashlight's shadows and the film
// passes, stepped Off, Low, High by one button on each screen.
public partial class UIMain
{
    /// <summary>The quality shown on the options screen's shadows button.</summary>
    public Text? txtShadows;
    /// <summary>The quality shown on the pause screen's shadows button.</summary>
    public Text? txtShadowsOP;

    /// <summary>The next quality (Off, Low, High, then Off again): stored, shown on both screens and drawn from the next frame.</summary>
    [Message]
    public void OnShadowsNext()
    {
        PlayButtonSound();
        var next = GameSettings.Shadows switch
        {
            ShadowQuality.Off => ShadowQuality.Low,
            ShadowQuality.Low => ShadowQuality.High,
            _ => ShadowQuality.Off,
        };
        Prefs.SetInt(GameSettings.KeyShadows, (int)next);
        World.Rendering.Settings.Shadows = next;
        ShowShadows();
    }

    /// <summary>Shows the quality on both buttons; a step the device cannot run is shown as the one it draws.</summary>
    private void ShowShadows()
    {
        var wanted = GameSettings.Shadows;
        var drawn = World.Rendering.ShadowsInUse;
        string shown = drawn < wanted ? wanted + " (" + drawn + " here)" : wanted.ToString();
        SetText(txtShadows, shown);
        SetText(txtShadowsOP, shown);
    }
}
