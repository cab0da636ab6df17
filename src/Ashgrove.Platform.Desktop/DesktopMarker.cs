namespace Ashgrove.Platform.Desktop;

/// <summary>The desktop back end's assembly.</summary>
public static class DesktopAssembly
{
    /// <summary>The assembly.</summary>
    public static System.Reflection.Assembly Assembly => typeof(DesktopAssembly).Assembly;
}
