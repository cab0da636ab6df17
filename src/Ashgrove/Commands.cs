using Ashgrove.Game;
using Ashgrove.Platform.Content;

namespace Ashgrove;

/// <summary>The program's commands other than playing.</summary>
internal static class Commands
{
    /// <summary>
    /// Checks every scene, prefab, data asset and recipe (or just the files named); prints one line
    /// per problem and returns 0 when all are sound, 1 otherwise.
    /// </summary>
    public static int Validate(IReadOnlyList<string> files)
    {
        ContentContext context;
        try
        {
            context = GameContent.CreateContext(null);
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return ContentValidator.RunCommand(files.ToArray(), Console.Out, context);
    }
}
