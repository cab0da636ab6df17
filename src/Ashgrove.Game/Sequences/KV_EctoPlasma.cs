using System.Collections;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A patch of ectoplasm: a double tap on it carries the player into the spirit world (start
/// location 0), storing that level for continue. It works once per level load.
/// </summary>
public class KV_EctoPlasma : Behaviour
{
    private KV_Highlight_Interactive? KVHI;
    /// <summary>Used already (this load).</summary>
    public bool bEctoClicked;
    private readonly bool bSaveLastLevel = true;
    /// <summary>The level it leads to.</summary>
    public string strNextLevel = "agr_spirit_world";
    /// <summary>Caption of the level-change screen.</summary>
    public string strLoadingText = "The Spirit World";
    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Awake() => KVHI = GetComponent<KV_Highlight_Interactive>();

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double CLick: " + Name);
        StartSequence(OnActivate(PlayerView.Activator(this)));
    }

    /// <summary>Goes to <see cref="strNextLevel"/>, the first time only.</summary>
    [Message]
    public IEnumerator OnActivate(Transform? activator)
    {
        _ = activator;
        if (!bEctoClicked)
        {
            bEctoClicked = true;
            LevelExit.Change(this, 0, strNextLevel, strLoadingText, bSaveLastLevel);
        }
        yield return null;
    }
}
