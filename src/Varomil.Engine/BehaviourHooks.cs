using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Varomil.Engine;

/// <summary>
/// Which of FixedUpdate, Update and LateUpdate a type of behaviour gives a body of its own, found once per
/// type, so that the frame's passes skip the behaviours that leave a hook empty. (Kept apart from
/// <see cref="Behaviour"/>, whose methods are all kept for this lookup when the program is trimmed.)
/// </summary>
internal static class BehaviourHooks
{
    [Flags]
    public enum Hooks
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> ByType = new();

    public static Hooks Of(Behaviour b)
    {
        Type type = b.GetType();
        if (ByType.TryGetValue(type, out Hooks hooks)) return hooks;
        hooks = (Overrides(type, "FixedUpdate") ? Hooks.FixedUpdate : Hooks.None)
            | (Overrides(type, "Update") ? Hooks.Update : Hooks.None)
            | (Overrides(type, "LateUpdate") ? Hooks.LateUpdate : Hooks.None);
        ByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
    {
        // A type whose hook cannot be told apart from the empty one is treated as having its own.
        try
        {
            MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m == null || m.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
