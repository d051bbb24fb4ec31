/*
 * Passes each call straight to the QelUtil method of the same name, arguments and result
 * unchanged. Nothing is checked or stored here, so how a null layer list or an unknown layer name
 * is treated is decided in QelUtil.
 */
using Engine;

namespace Qelvane;

public partial class QelApi
{
    /// <summary>The layer and tag functions of the kit, reachable from the API object.</summary>
    public static class Layers
    {
        public static int CreateInclusiveMask(IEnumerable<int>? layers) => QelUtil.CreateInclusiveMask(layers);

        public static int CreateExclusiveMask(IEnumerable<int>? layers) => QelUtil.CreateExclusiveMask(layers);

        public static void ApplyLayer(Node node, int layer) => QelUtil.ApplyLayer(node, layer);

        public static void ApplyLayer(Node node, string layerName) => QelUtil.ApplyLayer(node, layerName);

        public static void ApplyTag(Node node, string tag) => QelUtil.ApplyTag(node, tag);

        public static string GetName(Component component) => QelUtil.GetName(component);
    }
}
