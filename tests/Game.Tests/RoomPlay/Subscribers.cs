/*
 * Lets a test check that a destroyed component has unsubscribed, by counting an event's handlers
 * through reflection.
 */
using System.Reflection;

namespace Storyleaf.Game.Tests.RoomPlay;

/// <summary>How many handlers an object's event has, read from its backing field.</summary>
public static class Subscribers
{
    public static int Count(object source, string eventName)
    {
        // Reflection does not return a base class's private fields, so each level is searched in
        // turn. An event without handlers has a null field and counts as 0.
        for (var type = source.GetType(); type != null; type = type.BaseType)
        {
            var field = type.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic);
            if (field != null)
            {
                return (field.GetValue(source) as Delegate)?.GetInvocationList().Length ?? 0;
            }
        }

        throw new ArgumentException($"{source.GetType().Name} has no event '{eventName}'.");
    }
}
