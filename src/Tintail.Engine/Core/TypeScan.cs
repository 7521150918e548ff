using System.Reflection;

namespace Tintail.Engine;

/// <summary>The types of an assembly for a scan by reflection (the content's component types, the world copier's statics).</summary>
internal static class TypeScan
{
    /// <summary>Every type of <paramref name="asm"/> that loads; one that cannot load (a missing dependency) is a null entry.</summary>
    public static Type?[] Loadable(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types;
        }
    }
}
