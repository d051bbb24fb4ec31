namespace Engine;

/// <summary>Makes the view of each member that a <see cref="ValueLogger"/> starts to watch.</summary>
public interface IValueLogViewProvider
{
    /// <summary>A new member view, or null when none can be made (the value is then watched without a view).</summary>
    IValueLogMemberView? CreateLogMember();
}
