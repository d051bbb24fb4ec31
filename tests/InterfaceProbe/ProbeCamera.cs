using Qelvane;

namespace InterfaceProbe;

/// <summary>A player camera that stands where the probe puts it.</summary>
internal sealed class ProbeCamera : QelBaseCamera
{
}
