namespace Ashgrove.Platform.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed object counts as missing everywhere: it
/// compares equal to null and converts to false, so game code tests references before use and
/// looks missing ones up again. (The null-propagating operators <c>?.</c> and <c>??</c> do not see
/// this; test with <c>== null</c> or <c>if (obj)</c>.)
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is present and not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Missing-aware equality: a destroyed object equals null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.IsDestroyed;
        bool bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    /// <summary>Missing-aware inequality.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the reference is present and not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
