namespace Engine;

/// <summary>Shows one watched value of a <see cref="ValueLogger"/>.</summary>
public interface IValueLogMemberView
{
    void Show(string displayName, string value);
}
