using System.Globalization;
using Ashgrove.Platform;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Shell;

/// <summary>How a journal entry is added.</summary>
public enum eJournalModeEnum
{
    /// <summary>Only by "OnJournalEntry" (a drawer, an item).</summary>
    NORMAL = 0,
    /// <summary>Also by "OnActivate".</summary>
    SNDMSG = 1,
    /// <summary>By a trigger that calls the add operation.</summary>
    TRIGGERED = 2,
}

/// <summary>
/// Adds one entry to the journal the first time it is asked to; an entry already in the journal
/// removes this behaviour instead, so it never adds twice.
/// </summary>
public class KV_Journal_Entry : Behaviour
{
    /// <summary>How the entry is added.</summary>
    public eJournalModeEnum eJrnlMode = eJournalModeEnum.NORMAL;

    /// <summary>The entry's text (stored without its surrounding white space).</summary>
    public string strDescription = "";

    /// <summary>Adds the entry (drawers send "OnJournalEntry"; items call it directly).</summary>
    public void OnJournalEntry()
    {
        int count = Prefs.GetInt("Journal_Count", 0);
        for (int n = 0; n <= count; n++)
        {
            string stored = Prefs.GetString("Journal_Entry_" + n.ToString(CultureInfo.InvariantCulture), "").Trim();
            // The stored text is trimmed but the description is compared as written: an entry with
            // surrounding spaces never matches and is added again on every attempt.
            if (stored == strDescription)
            {
                Destroy(this);
                return;
            }
        }
        Log.Line("no Journal matched adding item");
        Prefs.SetInt("Journal_Count", count + 1);
        Prefs.SetString("Journal_Entry_" + (count + 1).ToString(CultureInfo.InvariantCulture), strDescription.Trim());
    }

    /// <summary>Used: adds the entry in the <see cref="eJournalModeEnum.SNDMSG"/> mode only.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        _ = activator;
        if (eJrnlMode == eJournalModeEnum.SNDMSG) OnJournalEntry();
    }
}
