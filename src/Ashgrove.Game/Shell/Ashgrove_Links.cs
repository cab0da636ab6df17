using Ashgrove.Platform.Content;

namespace Ashgrove.Game.Shell;

/// <summary>
/// The fixed addresses of the menus' link buttons (content/data/Ashgrove_Links.yaml). Only http,
/// https and mailto addresses are ever opened.
/// </summary>
[DataAsset]
public class Ashgrove_Links
{
    /// <summary>The game's web page.</summary>
    [LinkAddress]
    public string strCompanyWeb = "";

    /// <summary>The developer's page in the application store.</summary>
    [LinkAddress]
    public string strGooglePlay = "";

    /// <summary>The first social page.</summary>
    [LinkAddress]
    public string strTwitter = "";

    /// <summary>The second social page.</summary>
    [LinkAddress]
    public string strFacebook = "";

    /// <summary>The mail address, as a mailto link.</summary>
    [LinkAddress]
    public string strEmail = "";
}
