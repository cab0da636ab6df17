using Ashgrove.Platform.Content.Yaml;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>
/// An object as written (a scene's or a prefab's), with prefab instances already expanded and
/// their overrides applied. Holds the raw nodes; converting them is the planner's job.
/// </summary>
internal sealed class ObjectDoc
{
    public required YMapping Node;
    public YScalar? Name;
    public YNode? Tag, Layer, Active, KeepAlive, Position, Rotation, Scale;
    public List<ComponentDoc> Components = new();
    public List<ObjectDoc> Children = new();

    /// <summary>The name content gave, or the default.</summary>
    public string NameText => Name is { IsNull: false } n ? n.Value : "GameObject";

    /// <summary>A copy whose lists can be changed without touching the original (nodes are shared: they never change).</summary>
    public ObjectDoc Clone() => new()
    {
        Node = Node,
        Name = Name,
        Tag = Tag,
        Layer = Layer,
        Active = Active,
        KeepAlive = KeepAlive,
        Position = Position,
        Rotation = Rotation,
        Scale = Scale,
        Components = Components.Select(c => c.Clone()).ToList(),
        Children = Children.Select(c => c.Clone()).ToList(),
    };

    /// <summary>The first child of that name.</summary>
    public ObjectDoc? Child(string name)
    {
        foreach (var c in Children)
            if (c.NameText == name) return c;
        return null;
    }

    public int CountObjects()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountObjects();
        return n;
    }
}

/// <summary>A component as written: its type name and its <c>fields:</c> map.</summary>
internal sealed class ComponentDoc
{
    public required YNode Node;
    public required YScalar TypeNode;
    public YMapping? Fields;

    public string TypeName => TypeNode.Value;

    public ComponentDoc Clone() => new() { Node = Node, TypeNode = TypeNode, Fields = Fields };
}
