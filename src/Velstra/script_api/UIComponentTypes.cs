using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;

namespace Velstra;

/// <summary>
/// The shell's UI components that screen templates and scenes may carry: registered for the object-tree reader
/// under their class names as soon as the shell's assembly is loaded, before any bundle is read.
/// </summary>
internal static class UIComponentTypes
{
    static readonly Type[] s_types =
    [
        typeof(LuaClickListener), typeof(LuaButtonListener), typeof(LuaDragListener), typeof(LuaEventListener),
        typeof(LuaValueChangeListener), typeof(Toucher), typeof(PassThroughEvent), typeof(LuaBehaviour),
        typeof(UILineText), typeof(TextContentSizeLimit), typeof(EffectMask), typeof(RectMask3DForStencil), typeof(GaussianBlur),
        typeof(LinkImageText), typeof(MultipleLinkButton), typeof(TextVerticalGradientTwoColor), typeof(TextVerticalGradientThreeColor),
        typeof(NonBreakingSpaceTextComponent), typeof(Empty4Raycast), typeof(NonRectangularButtonImage),
    ];

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "templates name these types before any shell code runs")]
    internal static void Register()
    {
        foreach (Type type in s_types)
            if (!ComponentRegistry.Default.IsRegistered(type.Name)) ComponentRegistry.Default.Register(type);
    }
}
