using System.Collections;
using System.Globalization;

namespace Ashgrove.Game.Shell;

/// <summary>
/// The argument of "ChangeLevel": the level's scene name, the caption of the loading screen and
/// whether the level becomes the one continue returns to. Senders pass a list of those three values.
/// </summary>
/// <param name="strLevel">The scene to load.</param>
/// <param name="strCaption">The loading screen's caption.</param>
/// <param name="bSave">Store the level under "LastLoadedLevel".</param>
public sealed record LevelChangeRequest(string strLevel, string strCaption, bool bSave)
{
    /// <summary>The list a sender passes with "ChangeLevel".</summary>
    public static object[] Make(string strLevel, string strCaption, bool bSave) => [strLevel, strCaption, bSave];

    /// <summary>Reads the message argument; false with a reason when it is not [name, caption, flag].</summary>
    public static bool TryRead(object? argument, out LevelChangeRequest request, out string problem)
    {
        request = new LevelChangeRequest("", "", false);
        switch (argument)
        {
            case LevelChangeRequest r:
                request = r;
                problem = "";
                return CheckName(r.strLevel, out problem);
            case IList list when argument is not string:
                if (list.Count != 3)
                {
                    problem = "expected [level, caption, save flag], got " + list.Count + " values";
                    return false;
                }
                if (list[0] is not string level)
                {
                    problem = "the level name must be text, got " + Describe(list[0]);
                    return false;
                }
                if (!CheckName(level, out problem)) return false;
                string caption = list[1] as string ?? Convert.ToString(list[1], CultureInfo.InvariantCulture) ?? "";
                if (!TryFlag(list[2], out bool save))
                {
                    problem = "the save flag must be true or false, got " + Describe(list[2]);
                    return false;
                }
                request = new LevelChangeRequest(level, caption, save);
                problem = "";
                return true;
            default:
                problem = "expected [level, caption, save flag], got " + Describe(argument);
                return false;
        }
    }

    private static bool CheckName(string name, out string problem)
    {
        problem = string.IsNullOrWhiteSpace(name) ? "the level name is empty" : "";
        return problem.Length == 0;
    }

    private static bool TryFlag(object? value, out bool flag)
    {
        switch (value)
        {
            case bool b: flag = b; return true;
            case int i when i is 0 or 1: flag = i == 1; return true;
            case long l when l is 0 or 1: flag = l == 1; return true;
            case string s when bool.TryParse(s, out var parsed): flag = parsed; return true;
            default: flag = false; return false;
        }
    }

    private static string Describe(object? value) => value == null ? "nothing" : value.GetType().Name + " '" + value + "'";
}
