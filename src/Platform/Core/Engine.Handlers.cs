/*
 * Works out by reflection which optional handlers a component type overrides and caches the answer
 * per type. Attach stores the mask on the component, and FlushCreated uses it to decide whether
 * the component joins the frame and late lists, so a handler missed here is not called by those
 * loops.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    /// <summary>Which optional handlers a component type overrides, found once per type so the frame loop does no type tests.</summary>
    [Flags]
    internal enum HandlerMask
    {
        /// <summary>
        /// Values are single bits, so they combine: a type overriding OnFrame and OnCollided gets 1
        /// | 8 = 9.
        /// </summary>
        None = 0,
        Frame = 1,
        LateFrame = 2,
        Trigger = 4,
        Collision = 8,
    }

    static readonly ConcurrentDictionary<Type, HandlerMask> MaskCache = new();

    /// <summary>
    /// Must cover the binding flags used in Overrides, or trimming could remove methods the look-up
    /// needs.
    /// </summary>
    const DynamicallyAccessedMemberTypes HandlerMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    static HandlerMask HandlerMaskOf(Component component)
    {
        var type = component.GetType();
        if (MaskCache.TryGetValue(type, out var mask)) return mask;
        return MaskCache[type] = MaskOf(type);
    }

    static HandlerMask MaskOf([DynamicallyAccessedMembers(HandlerMethods)] Type t)
    {
        var mask = HandlerMask.None;
        if (Overrides(t, nameof(Component.OnFrame))) mask |= HandlerMask.Frame;
        if (Overrides(t, nameof(Component.OnLateFrame))) mask |= HandlerMask.LateFrame;
        // Either trigger handler is enough to set the bit.
        if (Overrides(t, nameof(Component.OnTriggerEntered)) || Overrides(t, nameof(Component.OnTriggerLeft))) mask |= HandlerMask.Trigger;
        if (Overrides(t, nameof(Component.OnCollided))) mask |= HandlerMask.Collision;
        return mask;
    }

    static bool Overrides([DynamicallyAccessedMembers(HandlerMethods)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The base definition rules out a method that merely hides the handler with the same name;
        // the declaring type rules out the empty one inherited from Component.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
