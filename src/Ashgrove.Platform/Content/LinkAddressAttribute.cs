namespace Ashgrove.Platform.Content;

/// <summary>
/// Marks a designer-set text field that holds an address the game opens in the browser or mail
/// program. Content may give only an absolute http, https or mailto address there (or nothing);
/// <c>validate</c> and loading refuse anything else with its place.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class LinkAddressAttribute : Attribute
{
    /// <summary>The schemes a link may use.</summary>
    public static readonly IReadOnlyList<string> Schemes = new[] { "http", "https", "mailto" };

    /// <summary>True when <paramref name="address"/> is an absolute http, https or mailto address with somewhere to go; the reason otherwise.</summary>
    public static bool IsAllowed(string address, out string problem)
    {
        problem = "";
        if (address.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { problem = "a link address holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme))
        {
            problem = "a link must be an absolute http, https or mailto address, not '" + address + "'";
            return false;
        }
        if (uri.Scheme == "mailto" ? !address.Contains('@', StringComparison.Ordinal) : string.IsNullOrEmpty(uri.Host))
        {
            problem = "the link '" + address + "' has no " + (uri.Scheme == "mailto" ? "mail address" : "host");
            return false;
        }
        return true;
    }
}
