// The window tests run one at a time. The drawing tests open their window inside the test process,
// and a window refused there (seen when it was opened while other tests started their own virtual
// displays and windows beside it) takes the whole run down instead of failing one test.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// The window tests (real key presses through a virtual display, with time limits) and the monkey's
/// five level runs take turns: side by side on a small machine the monkey's processes starve the
/// window of the frames its presses need.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HeavyRuns
{
    public const string Name = "Heavy runs";
}
