namespace Qelvane;

/// <summary>A scene object that describes itself for the scene's meta export.</summary>
public interface IQelMetaObject
{
    Dictionary<string, string> GetMetaProperties();
}
