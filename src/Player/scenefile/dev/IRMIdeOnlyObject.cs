namespace ruvamo.runtime;

/// <summary>Marks an object that exists only for the authoring editor.</summary>
public interface IRMIdeOnlyObject
{
}
