using Engine;

namespace Qelvane;

/// <summary>Marks a captured-space panorama viewer; it has no behaviour.</summary>
public class QelCapturedSpacePano : Behaviour { }
