namespace Engine;

/// <summary>
/// Stencil variants of materials for masks, shared by everyone asking for the same base and settings and counted,
/// so each <see cref="Add"/> is matched by a <see cref="Remove"/>. A variant is a copy of the base material with
/// these properties, which the renderer turns into stencil state: "_Stencil" (reference value), "_StencilOp"
/// (<see cref="StencilOp"/>), "_StencilComp" (<see cref="CompareFunction"/>), "_StencilReadMask",
/// "_StencilWriteMask", "_ColorMask" (<see cref="ColorWriteMask"/>), all as floats.
/// </summary>
public static class StencilMaterial
{
    sealed class Entry
    {
        public required Material baseMaterial;
        public required Material customMaterial;
        public int stencilId;
        public StencilOp operation;
        public CompareFunction compareFunction;
        public ColorWriteMask colorMask;
        public int readMask;
        public int writeMask;
        public int count;
    }

    static readonly List<Entry> s_entries = new();

    /// <summary>Number of live variants (for tests and diagnostics).</summary>
    internal static int Count => s_entries.Count;

    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask) =>
        Add(baseMat, stencilID, operation, compareFunction, colorWriteMask, 255, 255);

    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction,
        ColorWriteMask colorWriteMask, int readMask, int writeMask)
    {
        ArgumentNullException.ThrowIfNull(baseMat);
        foreach (Entry e in s_entries)
        {
            if (ReferenceEquals(e.baseMaterial, baseMat) && e.stencilId == stencilID && e.operation == operation && e.compareFunction == compareFunction
                && e.colorMask == colorWriteMask && e.readMask == readMask && e.writeMask == writeMask)
            {
                e.count++;
                return e.customMaterial;
            }
        }
        var custom = new Material(baseMat)
        {
            name = $"Stencil Id:{stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.name})",
        };
        custom.SetFloat("_Stencil", stencilID);
        custom.SetFloat("_StencilOp", (int)operation);
        custom.SetFloat("_StencilComp", (int)compareFunction);
        custom.SetFloat("_StencilReadMask", readMask);
        custom.SetFloat("_StencilWriteMask", writeMask);
        custom.SetFloat("_ColorMask", (int)colorWriteMask);
        s_entries.Add(new Entry
        {
            baseMaterial = baseMat, customMaterial = custom, stencilId = stencilID, operation = operation, compareFunction = compareFunction,
            colorMask = colorWriteMask, readMask = readMask, writeMask = writeMask, count = 1,
        });
        return custom;
    }

    /// <summary>Releases one use of a variant; the last release forgets it. Null and unknown materials are ignored.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat is null) return;
        for (int i = 0; i < s_entries.Count; i++)
        {
            Entry e = s_entries[i];
            if (!ReferenceEquals(e.customMaterial, customMat)) continue;
            if (--e.count == 0)
            {
                s_entries.RemoveAt(i);
                Object.DestroyImmediate(e.customMaterial);
            }
            return;
        }
    }

    public static void ClearAll()
    {
        foreach (Entry e in s_entries) Object.DestroyImmediate(e.customMaterial);
        s_entries.Clear();
    }
}
