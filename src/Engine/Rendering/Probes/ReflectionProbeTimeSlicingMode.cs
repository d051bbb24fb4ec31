/*
 * Time-slicing choices a reflection probe stores, with AllFacesAtOnce as its default.
 */
namespace Engine;

public enum ReflectionProbeTimeSlicingMode
{
    AllFacesAtOnce = 0,
    IndividualFaces = 1,
    NoTimeSlicing = 2,
}
