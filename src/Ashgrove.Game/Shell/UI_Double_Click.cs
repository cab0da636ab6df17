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
        if (intClickCount > 0 && now - fClicktime >= fClickdelay)
        {
            // The first tap is too old to pair with this one: this tap starts a new pair.
            Log.Line("intClickCount" + intClickCount + ":True");
            intClickCount = 0;
        }
        intClickCount++;
        if (intClickCount == 1)
        {
            fClicktime = now;
            return;
        }
        intClickCount = 0;
        fClicktime = 0f;
        OnDoubleClick.Invoke();
    }
}
