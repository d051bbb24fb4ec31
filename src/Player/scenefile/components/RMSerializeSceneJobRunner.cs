using Engine;

namespace ruvamo.serializer;

/// <summary>A behaviour that only hosts routines.</summary>
public class RMSerializeSceneJobRunner : Behaviour
{
}
