namespace Qelvane;

/// <summary>Source kinds of a load.</summary>
public enum QelResourceType
{
    MAIN_SCENE = 10, NATIVE_SCENE = 11, QELVANE_BINARY = 12, CAPTURED_SPACE_JSON = 13, MODEL_3D_FILE = 14,
}
