using Ashgrove.Platform;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>An interface element that runs its wired actions on two pointer-downs less than <see cref="fClickdelay"/> apart.</summary>
public class UI_Double_Click : Behaviour
{
    /// <summary>The actions run on a double tap.</summary>
    public ActionList OnDoubleClick = new();

    /// <summary>Taps counted so far.</summary>
    public int intClickCount;

    /// <summary>Game time of the first tap.</summary>
    public float fClicktime;

    /// <summary>Longest gap between the two taps, in seconds.</summary>
    public float fClickdelay = 0.5f;

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        float now = Time.Now;
        intClickCount++;
        if (intClickCount == 1) fClicktime = now;
        bool late = now - fClicktime > fClickdelay;
        if (intClickCount > 1 && now - fClicktime < fClickdelay)
        {
            intClickCount = 0;
            fClicktime = 0f;
            OnDoubleClick.Invoke();
        }
        else if (intClickCount > 2 || late)
        {
            // A second tap that came too late ends the pair without starting one; the next tap does.
            Log.Line("intClickCount" + intClickCount + ":" + (late ? "True" : "False"));
            intClickCount = 0;
            fClicktime = 0f;
        }
    }
}
