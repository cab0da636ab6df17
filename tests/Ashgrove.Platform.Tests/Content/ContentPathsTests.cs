/*
 * Checks how the content folder is located: WalkUp climbs from a build-like folder past a content
 * folder that lacks scenes, while Find takes an explicit root as given.
 */
using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Tests.Content;

public class ContentPathsTests
{
    [Fact]
    public void WalkUp_FindsTheNearestContentFolderWithScenes_AndAnExplicitRootWins()
    {
        using var content = new TempContent();
        var top = Path.GetDirectoryName(content.Root)!;
        var deep = Path.Combine(top, "bin", "Release", "net10.0");
        Directory.CreateDirectory(deep);
        // A content folder without scenes on the way is not the game's.
        Directory.CreateDirectory(Path.Combine(top, "bin", "content"));
        Assert.Equal(content.Root, ContentPaths.WalkUp(deep));
        Assert.Equal(Path.GetFullPath(deep), ContentPaths.Find(deep));
        // Starting at the drive's root leaves nowhere to climb, so the result is null.
        Assert.Null(ContentPaths.WalkUp(Path.GetPathRoot(top)!));
    }
}
