/*
 * Runs the content validator with no file named, over the game's own context, and shows its whole
 * output when the exit code is not 0.
 */
using Ashgrove.Platform.Content;

namespace Ashgrove.Game.Tests.Content;

public class ShippedContentTests
{
    [Fact]
    public void EveryShippedFile_Validates_WithTheGamesBehavioursAndRecipes()
    {
        var context = GameContent.CreateContext(null);
        var output = new StringWriter();
        int code = ContentValidator.RunCommand(Array.Empty<string>(), output, context);
        Assert.True(code == 0, output.ToString());
    }
}
