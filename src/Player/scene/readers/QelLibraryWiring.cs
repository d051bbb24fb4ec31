using System.Runtime.CompilerServices;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// The kit's answers to the scene-file library, given once when the player's module is first used: the library stays
/// free of the kit, and no load (nor a test that drives the library alone) can run before they are in place.
/// </summary>
internal static class QelLibraryWiring
{
#pragma warning disable CA2255 // the player's module wires its own library; nothing outside it is involved
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        RMHost.IsSlowDevice = () => QelApi.IsSlowDevice;
        RMHost.IsLegacyDevice = () => QelApi.IsLegacyDevice;
        RMHost.ForceLegacyCompatibility = () => QelApi.ForceLegacyEngineCompatibility;
        RMHost.ReflectionProbeCullingMask = () =>
            QelApi.Layers.CreateExclusiveMask(new[] { 31, LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName) });
        RMHost.ReflectionProbeRead = probe =>
        {
            if (QelDeserializer.sceneBeingLoaded is { } scene) scene.reflectionProbe = probe;
        };
        RMHost.LightmapPlacementRead = (renderer, index, scaleOffset) =>
        {
            if (renderer.Node.GetComponent<HVPreserveLightmapUVs>() is not null) return;
            var preserve = renderer.Node.AddComponent<HVPreserveLightmapUVs>();
            preserve.storedUvs = scaleOffset;
            preserve.storedIndex = index;
            preserve.stored = true;
        };
        RMDeserializer.BuiltinShaderNames = QelBuiltinAssets.BUILTIN_SHADERS;
        QelBuiltinShaders.RegisterMissing();
    }
}
