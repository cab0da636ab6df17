namespace Ashgrove.Platform.Scene;

/// <summary>
/// A set of layers as a bit mask (bit n = layer n). Content writes it as a list of layer names
/// (<c>lmTargetLayer: [Player, Enemy]</c>); it converts to and from <c>int</c>, so queries take
/// either. An <c>int</c> field whose name starts with <c>lm</c> is read from content the same way.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>No layer.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>Every layer.</summary>
    public static LayerMask Everything => new(~0);

    /// <summary>True when the mask holds <paramref name="layer"/>.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    /// <summary>A mask of the named layers (unknown names are ignored; content reports them).</summary>
    public static LayerMask FromNames(params string[] names) => new(Layers.GetMask(names));

    /// <summary>The mask's bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.Value;

    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int bits) => new(bits);

    /// <summary>The mask's bits (for languages without implicit conversions).</summary>
    public int ToInt32() => Value;

    /// <summary>A mask from bits.</summary>
    public static LayerMask FromInt32(int bits) => new(bits);

    /// <inheritdoc/>
    public override string ToString()
    {
        var self = this;
        var names = Layers.All.Where(l => self.Contains(l.Number)).Select(l => l.Name);
        return "[" + string.Join(", ", names) + "]";
    }
}
