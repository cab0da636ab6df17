namespace Ashgrove.Game.Interactive;

/// <summary>
/// The double-tap rule every tappable object uses: two taps less than <see cref="fClickdelay"/>
/// (0.5 s) apart activate. A tap that comes when the first tap of a pair is already too old starts
/// a new pair, so a stray tap never spoils the double taps that follow it. Times are game time, so
/// while paused taps are all but instant.
/// </summary>
public sealed class DoubleTapRule
{
    /// <summary>Taps counted so far.</summary>
    public int intClickCount;

    /// <summary>Game time of the first tap of the pair.</summary>
    public float fClicktime;

    /// <summary>Longest gap between the two taps of a pair, in seconds.</summary>
    public float fClickdelay = 0.5f;

    /// <summary>Counts a tap at game time <paramref name="now"/>; true when it completes a double tap.</summary>
    public bool Tap(float now)
    {
        // A first tap too old to pair with this one is forgotten: this tap starts the pair.
        if (intClickCount > 0 && now - fClicktime >= fClickdelay) intClickCount = 0;
        intClickCount++;
        if (intClickCount == 1)
        {
            fClicktime = now;
            return false;
        }
        intClickCount = 0;
        fClicktime = 0;
        return true;
    }

    /// <summary>
    /// Counts a tap on an object only while the player aims at it (its highlight is clickable);
    /// true when it completes a double tap.
    /// </summary>
    public bool TapWhileAimed(Ashgrove.Game.Player.KV_Highlight_Interactive? highlight, float now)
        => highlight != null && highlight.bClickable && Tap(now);

    /// <summary>Forgets any counted tap.</summary>
    public void Reset()
    {
        intClickCount = 0;
        fClicktime = 0;
    }
}
