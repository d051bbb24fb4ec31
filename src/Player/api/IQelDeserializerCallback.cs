namespace Qelvane;

/// <summary>Told when a scene load has built its nodes and components.</summary>
public interface IQelDeserializerCallback
{
    void didFinishDeserialization();
}
