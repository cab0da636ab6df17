/*
 * Checks which addresses the world's link opener accepts and how it hands them on, and how window
 * sizes are read from text. The link tests replace or omit the Launcher, so no browser or mail
 * program is started.
 */
using System.Diagnostics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Hosting;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.org/ashgrove", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:night@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org; rm -rf ~", false)]
    [InlineData("", false)]
    [InlineData("mailto:", false)]
    public void OnlyHttpHttpsAndMailto_AreOpened(string address, bool opened)
    {
        using var host = new HeadlessHost();
        var commands = new List<ProcessStartInfo>();
        host.World.Links.Launcher = c => { commands.Add(c); return true; };
        Assert.Equal(opened, host.World.Links.Open(address));
        Assert.Equal(opened ? 1 : 0, commands.Count);
        if (!opened) Assert.True(host.LogContains("Link refused"));
        else
        {
            // The address travels as the single argument of an argument list, never through a shell.
            var c = commands[0];
            Assert.False(c.UseShellExecute);
            Assert.Equal(string.Empty, c.Arguments);
            Assert.Single(c.ArgumentList);
        }
    }

    [Fact]
    public void WithoutALauncher_LinksAreOnlyLogged()
    {
        using var host = new HeadlessHost();
        Assert.True(host.World.Links.Open("https://example.org"));
        // The address is recorded in normalised form, with the slash of the empty path added. Open
        // still returns true without a launcher.
        Assert.Equal(["https://example.org/"], host.World.Links.Opened);
        Assert.True(host.LogContains("not opened"));
    }

    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData(" 1920X1080 ", true, 1920, 1080)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("-5x720", false, 0, 0)]
    [InlineData("99999x720", false, 0, 0)]
    public void DisplaySizes_AreReadStrictly(string text, bool ok, int w, int h)
    {
        // Outer blanks and a capital X are accepted; on refusal both out values must be zero.
        Assert.Equal(ok, DisplayRequest.TryParseSize(text, out var pw, out var ph));
        Assert.Equal((w, h), (pw, ph));
    }
}
