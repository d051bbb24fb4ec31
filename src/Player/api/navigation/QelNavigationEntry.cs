namespace Qelvane;

/// <summary>One go-back step: an id for the log and the action that undoes what was done.</summary>
public readonly record struct QelNavigationEntry(string id, Action action);
