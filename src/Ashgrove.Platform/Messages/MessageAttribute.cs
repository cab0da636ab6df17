namespace Ashgrove.Platform.Messages;

/// <summary>
/// Marks a behaviour method as a receiver of named messages that level data may name: action lists,
/// relay fields, animation events and other message names read from content. Methods without it are
/// the behaviour's own steps and are reached only by the game's code.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute
{
}
