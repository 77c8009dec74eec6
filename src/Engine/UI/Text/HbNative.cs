using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few HarfBuzz calls its managed wrapper does not offer, from the same native library: which
/// the features of a font's substitution and positioning tables, their lookups, and which glyphs
/// those lookups read or write.
/// </summary>
internal static class HbNative
{
    private const string Library = "libHarfBuzzSharp";

    [DllImport(Library)]
    internal static extern uint hb_ot_layout_table_get_lookup_count(IntPtr face, uint tableTag);

    [DllImport(Library)]
    internal static extern void hb_ot_layout_lookup_collect_glyphs(IntPtr face, uint tableTag, uint lookupIndex, IntPtr before, IntPtr input, IntPtr after, IntPtr output);

    [DllImport(Library)]
    internal static extern uint hb_ot_layout_table_get_feature_tags(IntPtr face, uint tableTag, uint startOffset, ref uint featureCount, [Out] uint[] featureTags);

    [DllImport(Library)]
    internal static extern uint hb_ot_layout_feature_get_lookups(IntPtr face, uint tableTag, uint featureIndex, uint startOffset, ref uint lookupCount, [Out] uint[] lookupIndexes);

    [DllImport(Library)]
    internal static extern IntPtr hb_set_create();

    [DllImport(Library)]
    internal static extern void hb_set_destroy(IntPtr set);

    [DllImport(Library)]
    internal static extern int hb_set_has(IntPtr set, uint codepoint);
}
