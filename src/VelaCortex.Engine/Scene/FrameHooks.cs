using System.Collections.Concurrent;
using System.Reflection;

namespace VelaCortex.Engine;

/// <summary>Which component types have a frame hook of their own, found once per type (scenes on several threads share the answers).</summary>
internal static class FrameHooks
{
    private static readonly ConcurrentDictionary<Type, bool> Overridden = new();

    public static bool Has(Component component)
        => Overridden.GetOrAdd(component.GetType(), static type =>
            type.GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));
}
