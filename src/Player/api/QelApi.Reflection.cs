namespace Qelvane;

// Host command of the scene's reflection.
public partial class QelApi
{
    /// <summary>Re-renders the main scene's reflection probe.</summary>
    public void updateReflection()
    {
        if (!hasMainScene)
        {
            Qel.LogError("updateReflection: no main scene");
            return;
        }
        mainScene!.UpdateReflection();
    }
}
