using System.Collections.Concurrent;
using System.Reflection;

namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    /// <summary>Which optional handlers a component type overrides, found once per type so the frame loop does no type tests.</summary>
    [Flags]
    internal enum HandlerMask
    {
        None = 0,
        Frame = 1,
        LateFrame = 2,
        Trigger = 4,
        Collision = 8,
    }

    static readonly ConcurrentDictionary<Type, HandlerMask> MaskCache = new();

    static HandlerMask HandlerMaskOf(Type type) => MaskCache.GetOrAdd(type, static t =>
    {
        var mask = HandlerMask.None;
        if (Overrides(t, nameof(Component.OnFrame))) mask |= HandlerMask.Frame;
        if (Overrides(t, nameof(Component.OnLateFrame))) mask |= HandlerMask.LateFrame;
        if (Overrides(t, nameof(Component.OnTriggerEntered)) || Overrides(t, nameof(Component.OnTriggerLeft))) mask |= HandlerMask.Trigger;
        if (Overrides(t, nameof(Component.OnCollided))) mask |= HandlerMask.Collision;
        return mask;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
