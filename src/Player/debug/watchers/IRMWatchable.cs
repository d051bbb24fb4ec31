namespace ruvamo.debug;

/// <summary>Something that can be shown as one line of the watcher overlay.</summary>
public interface IRMWatchable
{
    string WatchedProperty();
}
