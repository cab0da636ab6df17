namespace Ashgrove;

/// <summary>The program's commands other than playing.</summary>
internal static class Commands
{
    /// <summary>Checks content files; returns the exit code (0 when all are sound).</summary>
    public static int Validate(IReadOnlyList<string> files)
    {
        // WIRE: the content validator replaces this body (one line per problem, non-zero exit when any).
        _ = files;
        Console.Error.WriteLine("validate is not available in this build");
        return 1;
    }
}
