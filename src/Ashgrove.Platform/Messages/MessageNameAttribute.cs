namespace Ashgrove.Platform.Messages;

/// <summary>
/// Marks a designer-set text field that holds the name of a message the behaviour sends (a relay's
/// message field). <c>validate</c> refuses a name that no behaviour receives as a
/// <see cref="MessageAttribute"/> method, and, when <see cref="TargetField"/> names the field holding
/// the object the message goes to, a name that object's behaviours do not receive.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class MessageNameAttribute : Attribute
{
    /// <summary>A message-name field whose target is not known from the content.</summary>
    public MessageNameAttribute() { }

    /// <summary>A message-name field sent to the object in <paramref name="targetField"/> (a field of the same component or record).</summary>
    public MessageNameAttribute(string targetField) => TargetField = targetField;

    /// <summary>The field of the same component or record holding the message's target, if any.</summary>
    public string? TargetField { get; }
}
